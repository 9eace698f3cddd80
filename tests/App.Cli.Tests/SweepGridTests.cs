/*
 * Runs the sweep command with two parameters and checks the files it writes against each other.
 * The per-run table is the reference: each cell of the grid is recomputed from its own runs and
 * compared with the cell table, then the JSON, the picture and the printed table are checked for
 * the same number of cells. A second test gives grids that cannot run and expects a refusal before
 * any output folder exists.
 */
using System.Globalization;

namespace Vantor.App.Cli.Tests;

public sealed class SweepGridTests : IDisposable
{
    /// <summary>
    /// The sweep writes into a subfolder that is not created here, which lets the refusal test
    /// check that it is still absent.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Two_parameters_give_a_cell_per_pair_of_values_each_the_ensemble_of_its_runs()
    {
        // Two values times three values make 6 cells, and 3 runs in each make 18 rows in the run
        // table.
        var outcome = Cli.Run("sweep", "--scenario", temp.Scenario(), "--param", "staticPercentage", "--values", "0,0.5",
            "--param", "actorSpeed", "--values", "1,2.5,4", "--runs", "3", "--seconds", "1.5", "--seed", "6", "--out", temp["grid"]);

        Assert.True(outcome.Code == 0, outcome.Errors);
        var lines = File.ReadAllLines(Path.Combine(temp["grid"], "runs.csv"));
        var names = lines[0].Split(',');
        // Each row becomes a lookup by column name, so the checks do not depend on column order.
        // Splitting on commas works only while no field contains one.
        var runs = lines.Skip(1).Select(l => names.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToList();
        var cells = File.ReadAllLines(Path.Combine(temp["grid"], "sweep.csv"));
        var header = cells[0].Split(',').ToList();
        Assert.Equal(["staticPercentage", "actorSpeed", "runs"], header.Take(3));
        Assert.Equal(6, cells.Length - 1);
        // The first parameter varies fastest; every pair once.
        Assert.Equal(["0,1", "0.5,1", "0,2.5", "0.5,2.5", "0,4", "0.5,4"], cells.Skip(1).Select(l => string.Join(",", l.Split(',').Take(2))));
        foreach (var line in cells.Skip(1))
        {
            var c = line.Split(',');
            // Values are matched as text, so both tables must write a number the same way, such as
            // 0.5 in each.
            var own = runs.Where(r => r["staticPercentage"] == c[0] && r["actorSpeed"] == c[1]).ToList();
            Assert.Equal(3, own.Count);
            // The cell's mean must equal the average over its own three runs, to six decimals.
            Assert.Equal(own.Average(r => double.Parse(r["left_peak_infected"], CultureInfo.InvariantCulture)),
                double.Parse(c[header.IndexOf("peakInfected_mean")], CultureInfo.InvariantCulture), 6);
            // Run k of every cell has the same seed, so the cells differ by their values alone.
            Assert.Equal(runs.Where(r => r["staticPercentage"] == "0" && r["actorSpeed"] == "1").Select(r => r["seed"]), own.Select(r => r["seed"]));
        }
        // Without this, a sweep that ignored its values would pass: equal seeds would give equal
        // runs in every cell, and each mean would still agree.
        Assert.True(runs.Select(r => r["left_peak_infected"]).Distinct().Count() > 1, "the values change the runs");
        var json = Exported.Json(Path.Combine(temp["grid"], "sweep.json"));
        Assert.Equal(6, json["results"]!.AsArray().Count);
        Assert.Equal(6, (int)json["provenance"]!["baseSeed"]!);
        var (width, height, _) = Engine.Rendering.PngCodec.Decode(File.ReadAllBytes(Path.Combine(temp["grid"], "sweep.png")));
        // The picture is three panels wide and two high, one for each of the 6 cells.
        Assert.Equal((3 * Vantor.App.Sweeps.SweepGrid.PanelWidth, 2 * Vantor.App.Sweeps.SweepGrid.PanelHeight), (width, height));
        // Counts the header line and the 6 cell rows, from the line starting with the first
        // parameter's name up to the one starting with "mean".
        Assert.Equal(7, outcome.Output.Split('\n').SkipWhile(l => !l.StartsWith("staticPercentage", StringComparison.Ordinal)).TakeWhile(l => !l.StartsWith("mean", StringComparison.Ordinal)).Count());
    }

    /// <summary>
    /// The first case is refused for a combination of values, and the message names the first pair
    /// of the grid, 0 with 0.2. The others break rules of the command line: a repeated parameter, a
    /// shard with a grid, a missing value list, a single value, and three parameters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--param", "fatalityShare", "--values", "0,0.5", "--param", "hospitalCapacity", "--values", "0.2,0.4" },
        "fatalityShare = 0 with hospitalCapacity = 0.2 is outside the bounds")]
    [InlineData(new[] { "--param", "actorSpeed", "--values", "1,2", "--param", "actorSpeed", "--values", "3,4" }, "actorSpeed is given twice")]
    [InlineData(new[] { "--param", "actorSpeed", "--values", "1,2", "--param", "actorSize", "--values", "0.1,0.2", "--shard", "0/2" }, "--shard: a grid")]
    [InlineData(new[] { "--param", "actorSpeed", "--values", "1,2", "--param", "actorSize" }, "give each --param its --values")]
    [InlineData(new[] { "--param", "actorSpeed", "--values", "1", "--param", "actorSize", "--values", "0.1,0.2" }, "two values or more of each")]
    [InlineData(new[] { "--param", "a", "--values", "1,2", "--param", "b", "--values", "1,2", "--param", "c", "--values", "1,2" }, "at most two")]
    public void A_grid_that_cannot_run_exits_2_naming_the_problem_before_any_run(string[] grid, string message)
    {
        var outcome = Cli.Run(["sweep", "--scenario", temp.Scenario(), .. grid, "--runs", "2", "--seconds", "1", "--out", temp["grid"]]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains(message, outcome.Errors);
        // The missing folder shows that the whole grid was checked before anything was written.
        Assert.False(Directory.Exists(temp["grid"]));
    }
}
