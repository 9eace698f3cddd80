/*
 * Runs compare and sweep on edited scenarios and reads the CSV files back, to check how
 * vaccination, quarantine, masks and hubs show in the counts. The first test works out the
 * expected numbers from the scenario's rates, the second compares the peaks of two sweep values,
 * and the third requires identical files from two identical halves. The seeds are fixed, and
 * numbers are parsed in the invariant culture, so the results don't hang on the machine's
 * settings.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Vantor.App.Cli.Tests;

/// <summary>Measures through the command line: the columns the exports gain, and sweeps over them.</summary>
public sealed class MeasureExportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_side_with_a_campaign_and_a_quarantine_exports_both_counts_and_a_plain_side_exports_as_before()
    {
        var measured = temp.Scenario("measured.json", j =>
        {
            j["actorCount"] = 60;
            j["actorSize"] = 0.16;
            j["vaccinationStartSeconds"] = 1;
            j["vaccinationsPerSecond"] = 0.05;
            j["detectionShare"] = 1;
            j["detectionDelaySeconds"] = 0;
        });
        var outcome = Cli.Run("compare", "--left", measured, "--right", temp.Scenario(), "--seconds", "6", "--seed", "4", "--out", temp["out"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var left = File.ReadAllLines(Path.Combine(temp["out"], "left.csv"));
        Assert.Equal("frame,time,healthy,infected,healed,vaccinated,quarantined", left[0]);
        // Frame and time are skipped, so in each row r[0] is healthy, r[1] infected, r[2] healed,
        // r[3] vaccinated and r[4] quarantined.
        var rows = left.Skip(1).Select(l => l.Split(',').Skip(2).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // The vaccinated and the quarantined are counted among the three groups as well.
        Assert.All(rows, r => Assert.Equal(60, r[0] + r[1] + r[2]));
        // Every case detected the moment it is infectious: the first case, in quarantine until healed,
        // stays the only one, and the campaign finds all the others healthy.
        Assert.All(rows, r => Assert.Equal(r[1], r[4]));
        Assert.All(rows, r => Assert.InRange(r[1], 0, 1));
        // The first case heals within the six seconds, so the run covers the way into quarantine
        // and out of it.
        Assert.Contains(rows, r => r[2] == 1);
        // Nobody before the start; three agents a second after it.
        var time = left.Skip(1).Select(l => double.Parse(l.Split(',')[1], CultureInfo.InvariantCulture)).ToArray();
        // Stops a little short of the start at 1 s, so that a frame right at the boundary is not
        // judged.
        Assert.All(rows.Where((_, i) => time[i] < 0.99), r => Assert.Equal(0, r[3]));
        // 0.05 of 60 agents is three a second. At 3 s the campaign has run for two seconds, which
        // makes 6, or 5 if the last one is not yet counted.
        Assert.InRange(rows[Array.FindIndex(time, t => t >= 3)][3], 5, 6);
        // Five seconds of campaign at the end of the run: 5 * 3 = 15, again with one to spare.
        Assert.InRange(rows[^1][3], 14, 15);
        // A column equal to its sorted self never falls: the vaccinated count only grows.
        Assert.Equal(rows.Select(r => r[3]).Order(), rows.Select(r => r[3]));
        // Without this, the equality of infected and quarantined above could hold with nothing but
        // zeros.
        Assert.Contains(rows, r => r[4] > 0);

        Assert.Equal("frame,time,healthy,infected,healed", File.ReadAllLines(Path.Combine(temp["out"], "right.csv"))[0]);
    }

    [Fact]
    public void A_sweep_over_the_detection_share_runs_each_value_and_detecting_every_case_lowers_the_peak()
    {
        var scenario = temp.Scenario("s.json", j =>
        {
            j["actorCount"] = 60;
            j["actorSize"] = 0.16;
            j["actorSecondsToGetCured"] = 4;
        });
        var outcome = Cli.Run("sweep", "--scenario", scenario, "--param", "detectionShare", "--values", "0,1", "--runs", "4",
            "--seconds", "8", "--seed", "6", "--out", temp["sweep"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var sweep = File.ReadAllLines(Path.Combine(temp["sweep"], "sweep.csv"));
        var none = double.Parse(sweep[1].Split(',')[2], CultureInfo.InvariantCulture);
        // The third column holds the mean peak over the four runs of a value. Row 1 is share 0 and
        // row 2 share 1, after the header. The exact 1 expected below leaves no room: a single run
        // peaking at 2 would make the mean 1.25.
        var all = double.Parse(sweep[2].Split(',')[2], CultureInfo.InvariantCulture);
        Assert.StartsWith("0,", sweep[1]);
        Assert.StartsWith("1,", sweep[2]);
        // Every case isolated the moment it becomes infectious: the first case stays the only one.
        Assert.Equal(1, all);
        Assert.True(none > 5, $"without detection the peak mean is {none}");
    }

    [Theory]
    [InlineData("""{"maskShare": 0.6, "maskFactor": 0.4}""")]
    [InlineData("""{"vaccinationStartSeconds": 2, "vaccinationsPerSecond": 0.05, "vaccineEfficacy": 0.8}""")]
    [InlineData("""{"detectionShare": 0.5, "detectionDelaySeconds": 1}""")]
    [InlineData("""{"hubShare": 0.5, "hubEverySeconds": 4}""")]
    public void In_a_paired_comparison_two_halves_with_the_same_measure_stay_alike(string fields)
    {
        var scenario = temp.Scenario("m.json", j =>
        {
            j["actorCount"] = 120;
            j["actorSize"] = 0.16;
            j["actorSpeed"] = 0.8;
            j["actorSecondsToGetCured"] = 6;
            j["infectionChance"] = 0.6;
            // A JSON node can have only one parent, so each value is cloned before it goes into
            // the scenario; assigning the parsed node itself would throw.
            foreach (var (name, value) in JsonNode.Parse(fields)!.AsObject()) j[name] = value?.DeepClone();
        });
        var outcome = Cli.Run("compare", "--paired", "--left", scenario, "--right", scenario, "--seconds", "30", "--seed", "3", "--out", temp["out"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var left = File.ReadAllLines(Path.Combine(temp["out"], "left.csv"));
        Assert.Equal(left, File.ReadAllLines(Path.Combine(temp["out"], "right.csv")));
        // Two halves in which nothing happens would be alike as well, so some row must show an
        // infected count other than 0 and 1, which means that the infection spread.
        Assert.Contains(left.Skip(1), l => l.Split(',')[3] != "0" && l.Split(',')[3] != "1");
    }
}
