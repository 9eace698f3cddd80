/*
 * Runs the compare, sweep and headless commands on scenarios with disease settings, then reads
 * back the exit code, the messages and the exported files. Bad values must end with code 2 and
 * leave no output, while good ones must add exposed and dead counts to the CSV, JSON, console
 * table and plot. The last tests skip the command line and check the CSV round trip and the share
 * ever infected on hand-made rows. Files live in a TempFolder that xUnit disposes of after each
 * test, since it builds a new instance of the class per test.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

/// <summary>Disease options through the command line: refused bad values, and the columns the exports gain.</summary>
public sealed class DiseaseExportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A scenario harsh enough to show deaths within seconds: 40 agents, of whom 0.25 * 40 = 10
    /// start immune. The hospital capacity is accepted only because a fatality share above 0 is set
    /// with it.
    /// </summary>
    private string Outbreak(string name = "outbreak.json") => temp.Scenario(name, j =>
    {
        j["actorCount"] = 40;
        j["actorSecondsToGetCured"] = 1;
        j["incubationSeconds"] = 0.5;
        j["fatalityShare"] = 0.4;
        j["hospitalCapacity"] = 0.1;
        j["immuneShare"] = 0.25;
    });

    [Theory]
    [InlineData("compare", """{"infectionChance": 1.2}""", "infectionChance")]
    [InlineData("compare", """{"incubationSeconds": "NaN"}""", "incubationSeconds")]
    [InlineData("compare", """{"hospitalCapacity": 0.3}""", "hospitalCapacity")]
    [InlineData("compare", """{"fatalityShare": 0.1, "hospitalCapacity": 0.3, "overCapacityFactor": 0}""", "overCapacityFactor")]
    [InlineData("window", """{"immuneShare": -1}""", "immuneShare")]
    [InlineData("window", """{"fatalityShare": "Infinity"}""", "fatalityShare")]
    [InlineData("compare", """{"maskShare": 1.5}""", "maskShare")]
    [InlineData("compare", """{"maskFactor": -0.1}""", "maskFactor")]
    [InlineData("compare", """{"vaccinationStartSeconds": -3}""", "vaccinationStartSeconds")]
    [InlineData("window", """{"vaccinationsPerSecond": "NaN"}""", "vaccinationsPerSecond")]
    [InlineData("compare", """{"vaccineEfficacy": 2}""", "vaccineEfficacy")]
    [InlineData("window", """{"detectionShare": "Infinity"}""", "detectionShare")]
    [InlineData("compare", """{"detectionDelaySeconds": 0.001}""", "detectionDelaySeconds")]
    [InlineData("compare", """{"hubShare": -1}""", "hubShare")]
    [InlineData("compare", """{"hubEverySeconds": 0}""", "hubEverySeconds")]
    public void A_bad_disease_or_measure_field_exits_2_naming_the_file_and_the_field(string command, string fields, string field)
    {
        var path = temp.Scenario("bad.json", j =>
        {
            // Lays the fields of the case over a valid scenario, so that only they can cause the
            // refusal. The clone is needed because a JsonNode that already has a parent cannot be
            // added to another object.
            foreach (var (name, value) in JsonNode.Parse(fields)!.AsObject()) j[name] = value?.DeepClone();
        });
        // Taken after the scenario is written and before the command runs, so the comparison at
        // the end shows that a refused command created no file.
        var before = temp.Files();

        // Both entry points that load a scenario are covered: the compare command and a headless
        // window run, each with its own option for where output goes.
        var outcome = command == "compare"
            ? Cli.Run("compare", "--left", path, "--seconds", "1", "--seed", "1", "--out", temp["out"])
            : Cli.Run("--headless", "--seconds", "1", "--left", path, "--data-dir", temp["data"]);

        Assert.Equal(2, outcome.Code);
        // Single demands exactly one non-empty line, so a stack trace or a second message would
        // fail the test.
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("--left: Scenario file", line);
        Assert.Contains(path, line);
        Assert.Contains($"'{field}'", line);
        Assert.Equal(before, temp.Files());
    }

    [Fact]
    public void A_side_with_an_incubation_or_deaths_exports_its_exposed_and_dead_and_a_plain_side_exports_as_before()
    {
        // The two sides differ on purpose: the left has the disease options and the right is a
        // default scenario, so one run shows both CSV layouts.
        var outcome = Cli.Run("compare", "--left", Outbreak(), "--right", temp.Scenario(), "--seconds", "6", "--seed", "4", "--out", temp["out"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var left = File.ReadAllLines(Path.Combine(temp["out"], "left.csv"));
        Assert.Equal("frame,time,healthy,infected,healed,exposed,dead", left[0]);
        // Drops frame and time, which leaves the counts at 0 healthy, 1 infected, 2 healed, 3
        // exposed and 4 dead. The indexes used below rely on this order, which the header check
        // above pins.
        var rows = left.Skip(1).Select(l => l.Split(',').Skip(2).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // The dead stay in the count, so the five columns add up to the 40 agents in each row.
        Assert.All(rows, r => Assert.Equal(40, r.Sum()));
        Assert.Contains(rows, r => r[3] > 0);
        // The last row is the end state that the summary file has to repeat.
        var final = rows[^1];
        Assert.True(final[4] > 0, "the outbreak should have killed some agents in six seconds");
        // The dead never come back.
        Assert.Equal(rows.Select(r => r[4]).Order(), rows.Select(r => r[4]));

        Assert.Equal("frame,time,healthy,infected,healed", File.ReadAllLines(Path.Combine(temp["out"], "right.csv"))[0]);

        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["out"], "left-summary.json")))!;
        Assert.Equal(final[4], (long)summary["final"]!["dead"]!);
        Assert.Equal(final[3], (long)summary["final"]!["exposed"]!);
        Assert.Equal(0.1, (double)summary["values"]!["hospitalCapacity"]!, 5);
        // Ten of the forty start immune and are counted as healed but were never infected.
        var ever = final[1] + final[2] + final[3] + final[4] - 10;
        // The immune leave the numerator but stay in the denominator. With 12 healthy at the end,
        // 28 are not healthy, 18 of them were really infected, and the share is 18 / 40 = 0.45.
        Assert.Equal(Math.Round(ever / 40.0, 6), (double)summary["shareEverInfected"]!, 6);

        var plain = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["out"], "right-summary.json")))!;
        Assert.Equal(0, (long)plain["final"]!["dead"]!);
        // A capacity that was not set is null in the summary, not 0, which would read as a
        // hospital without beds.
        Assert.Null(plain["values"]!["hospitalCapacity"]);
    }

    /// <summary>
    /// One bad value is enough to refuse the whole sweep: in the first case 0 is valid and 1.5 is
    /// not. The capacity and factor cases use numbers that are fine in themselves but need another
    /// field that the base scenario does not set.
    /// </summary>
    [Theory]
    [InlineData("infectionChance", "0,1.5", "field 'infectionChance' must lie between 0 and 1")]
    [InlineData("hospitalCapacity", "0.2", "field 'hospitalCapacity' needs a 'fatalityShare' above 0")]
    [InlineData("overCapacityFactor", "3", "field 'overCapacityFactor' needs a 'hospitalCapacity'")]
    [InlineData("incubationSeconds", "-1", "field 'incubationSeconds' must be 0 or lie between")]
    public void A_sweep_of_a_disease_field_refuses_values_the_scenario_could_not_hold(string field, string values, string message)
    {
        var outcome = Cli.Run("sweep", "--scenario", temp.Scenario(), "--param", field, "--values", values, "--seed", "1", "--out", temp["out"]);
        Assert.Equal(2, outcome.Code);
        Assert.Contains(message, outcome.Errors);
        // The values are checked before anything is written, so not even the output folder exists.
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void A_sweep_of_the_fatality_share_exports_the_dead_of_every_run_and_their_mean_per_value()
    {
        // Without a capacity: at a fatality share of 0 a capacity would be refused, as it could change nothing.
        var scenario = temp.Scenario("deaths.json", j =>
        {
            j["actorCount"] = 40;
            j["actorSecondsToGetCured"] = 1;
            j["fatalityShare"] = 0.4;
        });
        // Two values with two runs each give four rows in runs.csv and two in sweep.csv. The
        // values 0 and 1 are the extremes, where the outcome is known: no deaths, or some in each
        // run.
        var outcome = Cli.Run("sweep", "--scenario", scenario, "--param", "fatalityShare", "--values", "0,1", "--runs", "2",
            "--seconds", "5", "--seed", "3", "--out", temp["sweep"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var runs = File.ReadAllLines(Path.Combine(temp["sweep"], "runs.csv"));
        var header = runs[0].Split(',');
        // Taking the four columns from the first match on checks their order and that they stand
        // side by side, not merely that they exist.
        Assert.Equal(["left_final_exposed", "left_final_dead", "right_final_exposed", "right_final_dead"], header.SkipWhile(h => h != "left_final_exposed").Take(4));
        var leftDead = Array.IndexOf(header, "left_final_dead");
        // Groups the runs by the first column, which holds the swept value as text; the keys are
        // therefore "0" and "1".
        var byValue = runs.Skip(1).Select(l => l.Split(',')).GroupBy(c => c[0]).ToDictionary(g => g.Key, g => g.Select(c => long.Parse(c[leftDead], CultureInfo.InvariantCulture)).ToArray());
        Assert.All(byValue["0"], dead => Assert.Equal(0, dead));
        Assert.All(byValue["1"], dead => Assert.True(dead > 0));

        var sweep = File.ReadAllLines(Path.Combine(temp["sweep"], "sweep.csv"));
        var columns = sweep[0].Split(',');
        var mean = Array.IndexOf(columns, "final_dead_mean");
        // IndexOf gives -1 for an absent column, and that must fail here rather than as an odd
        // index error below.
        Assert.True(mean > 0);
        Assert.Equal(0, double.Parse(sweep[1].Split(',')[mean], CultureInfo.InvariantCulture));
        Assert.Equal(byValue["1"].Average(), double.Parse(sweep[2].Split(',')[mean], CultureInfo.InvariantCulture), 6);

        // The console shows the deaths the sweep moves, value by value, not only the file.
        var table = outcome.Output.Split('\n').SkipWhile(l => !l.StartsWith("fatalityShare", StringComparison.Ordinal)).ToList();
        Assert.Contains("final dead", table[0]);
        Assert.Contains("R0 by growth rate", table[0]);
        Assert.Contains("major outbreaks", table[0]);
        // The table is aligned by character position, so a cell is found by cutting its line where
        // the heading starts. This also checks that the numbers line up under their heading.
        var deadAt = table[0].IndexOf("final dead", StringComparison.Ordinal);
        Assert.StartsWith("0.0", table[1][deadAt..]);
        Assert.StartsWith(byValue["1"].Average().ToString("0.0", CultureInfo.InvariantCulture), table[2][deadAt..]);
        // A panel per outcome, the dead among them: two rows of three.
        var (width, height, _) = Engine.Rendering.PngCodec.Decode(File.ReadAllBytes(Path.Combine(temp["sweep"], "sweep.png")));
        Assert.Equal((3 * Vantor.App.Sweeps.SweepPlot.PanelWidth, 2 * Vantor.App.Sweeps.SweepPlot.PanelHeight), (width, height));
    }

    [Fact]
    public void The_exposed_and_dead_of_an_ensemble_read_back_as_they_were_written()
    {
        // The counts run from 1 to 10 without a repeat, so two swapped columns or sides cannot go
        // unnoticed when read back.
        var rows = new[]
        {
            new EnsembleRow(0, 11,
                new SideSummary(5, 1.5, 90, new CountRow(0, 0, 1, 2, 3, Exposed: 4, Dead: 5), 0.9, 100, 2),
                new SideSummary(6, 2.5, 150, new CountRow(0, 0, 6, 7, 8, Exposed: 9, Dead: 10), 0.5, 100, 3)),
        };
        var (_, back) = Assert.Single(EnsembleSummary.ParseCsv(EnsembleSummary.Csv(rows)));
        Assert.Equal((4L, 5L, 9L, 10L), (back.Left.Final.Exposed, back.Left.Final.Dead, back.Right.Final.Exposed, back.Right.Final.Dead));
        Assert.Equal((1L, 2L, 3L, 8L), (back.Left.Final.Healthy, back.Left.Final.Infected, back.Left.Final.Healed, back.Right.Final.Healed));
        var summary = EnsembleSummary.Of(1, rows);
        // With a single run the mean is that run's own figure, 5 dead on the left and 10 on the
        // right.
        Assert.Equal((5.0, 10.0), (summary.Left.FinalDead.Mean, summary.Right.FinalDead.Mean));
    }

    [Fact]
    public void The_summary_of_a_side_leaves_out_the_immune_from_the_share_ever_infected()
    {
        // The share comes from the last row, which holds 10 agents: 2 + 4 + 1 + 1 = 8 are not
        // healthy. Less the 3 immune that leaves 5, a share of 0.5; without the argument nothing
        // is taken off and the share is 0.8.
        var rows = new[] { new CountRow(1, 0.1, 5, 1, 4), new CountRow(2, 0.2, 2, 2, 4, Exposed: 1, Dead: 1) };
        var summary = SideSummary.Of(rows, immuneAtStart: 3);
        Assert.Equal((2 + 4 + 1 + 1 - 3) / 10.0, summary.ShareEverInfected, 9);
        Assert.Equal((2 + 4 + 1 + 1) / 10.0, SideSummary.Of(rows).ShareEverInfected, 9);
    }
}
