/*
 * Tests the sweep command at two levels: SweepValues.Parse is called directly with value texts,
 * and the whole command goes through Cli.Run, which gives back an exit code, output and errors.
 * Bad input must fail before anything is written, so those cases compare the temp folder before
 * and after. The main test rebuilds each point of a sweep with the compare command and expects the
 * same rows, which holds only while equal seeds give equal runs. The help texts are checked for
 * the options and limits they must name.
 */
using System.Globalization;
using Vantor.App.Sweeps;

namespace Vantor.App.Cli.Tests;

public sealed class SweepTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees files another
    /// one wrote; Dispose clears them away.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A range is FROM:TO:STEP with TO included. The doubles are compared exactly, so a parser that
    /// merely multiplies the step fails: 3 * 0.1 gives 0.30000000000000004, not 0.3. A range whose
    /// ends are equal gives one value.
    /// </summary>
    public static TheoryData<string, double[]> GoodValues => new()
    {
        { "0,0.25,0.5", [0, 0.25, 0.5] },
        { "0:0.9:0.3", [0, 0.3, 0.6, 0.9] },
        { "0:1:0.1", [0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1] },
        { "10, 20:40:10", [10, 20, 30, 40] },
        { "2:2:1", [2] },
    };

    [Theory]
    [MemberData(nameof(GoodValues))]
    public void Values_are_numbers_and_inclusive_ranges(string text, double[] expected)
    {
        // Exactly one of the two results is set: the values with a null problem, or null values
        // with a reason.
        var values = SweepValues.Parse(text, out var problem);

        Assert.Null(problem);
        Assert.Equal(expected, values!);
    }

    /// <summary>
    /// "NaN" needs its own refusal because double parsing accepts it. "0:1e9:1e-6" would come to
    /// about 10^15 values, so the limit has to be found without building the list. "1,0:2:1"
    /// expands to 1, 0, 1, 2 and so repeats 1 across two items.
    /// </summary>
    [Theory]
    [InlineData("", "is neither a number nor a range")]
    [InlineData("a", "is neither a number nor a range")]
    [InlineData("0:1", "is neither a number nor a range")]
    [InlineData("NaN", "is neither a number nor a range")]
    [InlineData("1:0:0.1", "needs FROM <= TO and a positive STEP")]
    [InlineData("0:1:0", "needs FROM <= TO and a positive STEP")]
    [InlineData("0:1e9:1e-6", "more than 1000 values")]
    [InlineData("1,0:2:1", "given twice")]
    public void Bad_values_are_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(SweepValues.Parse(text, out var problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Each row holds the arguments put between --scenario and --seed, and a part of the error they
    /// must cause. Everything else on the command line is valid, so the row alone decides the
    /// refusal.
    /// </summary>
    public static TheoryData<string[], string> BadInputs => new()
    {
        { ["--param", "speed", "--values", "1"], "unknown parameter 'speed'. Known parameters: staticPercentage, actorCount, actorSpeed" },
        { ["--values", "1"], "--param is required. Known parameters: staticPercentage" },
        { ["--param", "staticPercentage"], "--values is required" },
        { ["--param", "staticPercentage", "--values", "0,1.5"], "1.5 is outside the bounds of" },
        { ["--param", "actorSpeed", "--values", "1,0"], "field 'actorSpeed' must be a positive number (is 0)" },
        { ["--param", "actorCount", "--values", "10,6000"], "must not exceed 5000 agents per half" },
        { ["--param", "actorCount", "--values", "10.5"], "actorCount takes whole numbers" },
        { ["--param", "staticPercentage", "--values", "0", "--runs", "0"], "--runs must be positive" },
        { ["--param", "staticPercentage", "--values", "0", "--seconds", "1e20"], "--seconds must not exceed 86400 s" },
        { ["--param", "staticPercentage", "--values", "0", "--against", "Nope"], "--against: Unknown scenario 'Nope'" },
        { ["--param", "staticPercentage", "--values", "0", "--shard", "2/2"], "--shard: " },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_exits_2_before_any_run_and_leaves_no_files(string[] args, string message)
    {
        var scenario = temp.Scenario();
        // Taken after the scenario file is written, so that file is in both lists and only what
        // the command leaves behind could make them differ.
        var before = temp.Files();

        var outcome = Cli.Run(["sweep", "--scenario", scenario, .. args, "--seed", "1", "--out", temp["out"]]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains(message, outcome.Errors);
        // The reason goes to the error stream alone; a script reading the normal output gets
        // nothing from a refused sweep.
        Assert.Equal("", outcome.Output);
        Assert.Equal(before, temp.Files());
    }

    /// <summary>
    /// Compares a sweep of two values, three runs each, with two ensembles made by the compare
    /// command from the same seed, length and number of runs.
    /// </summary>
    [Fact]
    public void Each_value_is_the_ensemble_of_the_scenario_at_that_value_against_the_scenario_as_it_is()
    {
        var scenario = temp.Scenario();
        var outcome = Cli.Run("sweep", "--scenario", scenario, "--param", "staticPercentage", "--values", "0,0.75", "--runs", "3",
            "--seconds", "2", "--seed", "6", "--out", temp["sweep"]);

        Assert.Equal(0, outcome.Code);
        Assert.Equal(["runs.csv", "sweep.csv", "sweep.json", "sweep.png"], temp.Files("sweep"));
        var sweepRows = File.ReadAllLines(Path.Combine(temp["sweep"], "runs.csv"));
        var sweepCsv = File.ReadAllLines(Path.Combine(temp["sweep"], "sweep.csv"));
        var json = Exported.Json(Path.Combine(temp["sweep"], "sweep.json"));
        Assert.Equal("staticPercentage", (string)json["parameter"]!);
        // Two values times three runs make six runs in all.
        Assert.Equal((6, 6, false), ((int)json["runsRequested"]!, (int)json["runsFinished"]!, (bool)json["stopped"]!));
        foreach (var (value, index) in new[] { ("0", 0), ("0.75", 1) })
        {
            // The same ensemble by hand: the scenario file with the value as the left half, the file as it is as the right.
            var atValue = temp.Scenario($"at{index}.json", j => j["staticPercentage"] = double.Parse(value, CultureInfo.InvariantCulture));
            // Runs, seconds and seed must equal those of the sweep above; change one there and it
            // has to change here too.
            Assert.Equal(0, Cli.Run("compare", "--left", atValue, "--right", scenario, "--runs", "3", "--seconds", "2", "--seed", "6",
                "--out", temp[$"by-hand{index}"]).Code);
            var byHand = File.ReadAllLines(Path.Combine(temp[$"by-hand{index}"], "runs.csv")).Skip(1);
            // A sweep row is the value, a comma and the row compare writes, in the same order. The
            // comma in the prefix matters: "0" alone would also pick the rows of "0.75".
            Assert.Equal(byHand.Select(l => value + "," + l), sweepRows.Where(l => l.StartsWith(value + ",", StringComparison.Ordinal)));

            var stats = Exported.Json(Path.Combine(temp[$"by-hand{index}"], "ensemble.json"))["left"]!["stats"]!;
            var row = sweepCsv[index + 1].Split(',');
            Assert.Equal(value, row[0]);
            Assert.Equal("3", row[1]);
            // The columns are read by position: 2 and 3 are the mean and lower bound of
            // peakInfected, 7 the upper bound of peakTime, 8 the mean of shareEverInfected. A
            // column added in front of these shifts them.
            Assert.Equal((double)stats["peakInfected"]!["mean"]!, double.Parse(row[2], CultureInfo.InvariantCulture), 6);
            Assert.Equal((double)stats["peakInfected"]!["meanCiLow95"]!, double.Parse(row[3], CultureInfo.InvariantCulture), 6);
            Assert.Equal((double)stats["peakTime"]!["meanCiHigh95"]!, double.Parse(row[7], CultureInfo.InvariantCulture), 6);
            Assert.Equal((double)stats["shareEverInfected"]!["mean"]!, double.Parse(row[8], CultureInfo.InvariantCulture), 6);
            Assert.Equal(value, json["results"]![index]!["value"]!.ToString());
        }
        // The value matters: three quarters of the agents standing still slow the spread.
        Assert.NotEqual(sweepCsv[1].Split(',')[2], sweepCsv[2].Split(',')[2]);
        // The printed table has a line with the value, its 3 runs and a mean with one decimal,
        // followed by an opening bracket.
        Assert.Matches(@"0\.75\s+3\s+\d+\.\d \[", outcome.Output);
    }

    [Fact]
    public void Help_documents_the_sweep_and_merge_commands_and_their_options()
    {
        var root = Cli.Run("--help");
        var sweep = Cli.Run("sweep", "--help");
        var merge = Cli.Run("merge", "--help");
        var compare = Cli.Run("compare", "--help");

        Assert.Equal((0, 0, 0), (sweep.Code, merge.Code, compare.Code));
        Assert.Contains("sweep", root.Output);
        Assert.Contains("merge", root.Output);
        // KnownNames is taken from the code and not typed out, so a new parameter has to appear in
        // the help without a change here.
        foreach (var option in new[] { "--scenario", "--against", "--param", "--values", "--runs", "--seed", "--paired", "--seconds", "--fixed-step",
                     "--workers", "--out", "--data-dir", "--shard", SweepParameters.KnownNames, "SIGTERM (143)", "exit code 2" })
            Assert.Contains(option, sweep.Output);
        Assert.Contains("--out", merge.Output);
        Assert.Contains("<DIR>...", merge.Output);
        Assert.Contains("--shard", compare.Output);
        Assert.Contains("SIGTERM with 143", compare.Output);
        Assert.Contains("at most 86400 s of game time", compare.Output);
    }
}
