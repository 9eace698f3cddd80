/*
 * Runs compare, sweep and merge through Cli.Run and checks what they report on vaccination and
 * quarantine in the csv files, the JSON summaries and the printed text. Scenario files are written
 * first, by Campaign, Small or temp.Scenario, and a command then writes into a folder under temp.
 * Table and Column read the csv rows back, and AssertStats recomputes the statistics from them, so
 * the JSON is held against the rows of the same batch and not against fixed figures. Scenarios
 * without a measure are checked for the absence of its columns, keys and words.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Cli.Tests;

/// <summary>The outcomes of the measures in ensembles and sweeps: their columns, their figures, and none for a scenario without them.</summary>
public sealed class MeasureOutcomeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// two tests can both use a name such as "ens" without sharing a TempFolder object.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The start at 0.5 s lies inside the runs of 3 and 4 s that use this scenario, so vaccinations
    /// happen before the final row is taken. The 60 actors are also the upper bound that the
    /// ensemble test passes to AssertStats.
    /// </summary>
    private string Campaign() => temp.Scenario("campaign.json", j =>
    {
        j["actorCount"] = 60;
        j["actorSize"] = 0.16;
        j["vaccinationStartSeconds"] = 0.5;
        j["vaccinationsPerSecond"] = 0.1;
        j["vaccineEfficacy"] = 0.5;
    });

    /// <summary>
    /// The detection share is left to the sweeps, which set it through --param. The 60 actors must
    /// match the population passed to AssertStats.
    /// </summary>
    private string Small() => temp.Scenario("s.json", j =>
    {
        j["actorCount"] = 60;
        j["actorSize"] = 0.16;
        j["actorSecondsToGetCured"] = 4;
    });

    /// <summary>
    /// Splits at bare commas, so it suits files whose fields hold no quoted commas. The first line
    /// must be the header: a file without lines fails at lines[0].
    /// </summary>
    private static (string[] Header, string[][] Rows) Table(string path)
    {
        var lines = File.ReadAllLines(path);
        return (lines[0].Split(','), lines.Skip(1).Select(l => l.Split(',')).ToArray());
    }

    /// <summary>
    /// Finds the column by its header name, so a test does not depend on positions, and a missing
    /// name fails with that name instead of an index of -1. The filter sees the raw text of the
    /// row: r[0] == "0.5" keeps the rows of that swept value. An empty cell in a row that is kept
    /// makes double.Parse throw.
    /// </summary>
    private static double[] Column((string[] Header, string[][] Rows) table, string name, Func<string[], bool>? where = null)
    {
        var at = Array.IndexOf(table.Header, name);
        Assert.True(at >= 0, $"no column {name}");
        return table.Rows.Where(r => where?.Invoke(r) ?? true).Select(r => double.Parse(r[at], CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// Recomputes the figures from the csv values with the same MeanInterval and Spread types the
    /// application offers. The expected figures are rounded to six decimals first, because the JSON
    /// holds them so; the comparison to nine decimals then leaves no room for a different sixth
    /// decimal.
    /// </summary>
    private static void AssertStats(JsonNode stats, double[] values, double population)
    {
        // A count of agents lies between 0 and the population, so the interval is bounded by these
        // before its ends are compared.
        var expected = MeanInterval.Of(values).Within(0, population);
        Assert.Equal(values.Length, (int)stats["runs"]!);
        Assert.Equal(Math.Round(expected.Mean, 6), (double)stats["mean"]!, 9);
        Assert.Equal(Math.Round(expected.Low, 6), (double)stats["meanCiLow95"]!, 9);
        Assert.Equal(Math.Round(expected.High, 6), (double)stats["meanCiHigh95"]!, 9);
        var spread = Spread.Of(values);
        // Zip pairs names and values by position, so Spread.Names and Values must keep the same
        // order.
        foreach (var (name, v) in Spread.Names.Zip(spread.Values))
            Assert.Equal(Math.Round(v, 6), (double)stats["percentiles"]![name]!, 9);
    }

    [Fact]
    public void An_ensemble_with_a_campaign_reports_the_final_vaccinated_as_its_runs_csv_holds_them()
    {
        var outcome = Cli.Run("compare", "--left", Campaign(), "--right", temp.Scenario(), "--runs", "5", "--seconds", "4", "--seed", "3",
            "--paired", "--out", temp["ens"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var runs = Table(Path.Combine(temp["ens"], "runs.csv"));
        // Both sides get the column as soon as one of them has a campaign, and the pair stands
        // after the fixed columns. The whole header is compared, so another column or another
        // order fails here.
        Assert.Equal(EnsembleSummary.CsvHeader + ",left_final_vaccinated,right_final_vaccinated", string.Join(",", runs.Header));
        var left = Column(runs, "left_final_vaccinated");
        // The campaign vaccinates some of the left side in every run, the right side has none.
        Assert.All(left, v => Assert.InRange(v, 1, 60));
        Assert.All(Column(runs, "right_final_vaccinated"), v => Assert.Equal(0, v));

        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["ens"], "ensemble.json")))!;
        AssertStats(json["left"]!["stats"]!["finalVaccinated"]!, left, 60);
        Assert.Equal(0, (double)json["right"]!["stats"]!["finalVaccinated"]!["mean"]!);
        Assert.NotNull(json["pairedDifference"]!["finalVaccinated"]);
        // The indexer of a JsonNode gives null for a key that is not there, which is how an unused
        // measure shows here.
        Assert.Null(json["left"]!["stats"]!["peakQuarantined"]);
        Assert.Contains("final vaccinated", outcome.Output);
        Assert.DoesNotContain("quarantined", outcome.Output);

        // What merges and resumed slices read back is what was written.
        var text = File.ReadAllText(Path.Combine(temp["ens"], "runs.csv"));
        // Parsing the rows and writing them again must give the same text, optional columns and
        // number format included; otherwise a merged runs.csv could differ from the one of a whole
        // batch.
        Assert.Equal(text, EnsembleSummary.Csv(EnsembleSummary.ParseCsv(text).Select(r => r.Row).ToList()));
    }

    [Fact]
    public void A_sweep_over_the_detection_share_reports_the_peak_quarantined_per_value()
    {
        var outcome = Cli.Run("sweep", "--scenario", Small(), "--param", "detectionShare", "--values", "0,0.5,1", "--runs", "3",
            "--seconds", "8", "--seed", "6", "--out", temp["sweep"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var runs = Table(Path.Combine(temp["sweep"], "runs.csv"));
        var sweep = Table(Path.Combine(temp["sweep"], "sweep.csv"));
        // The columns of the measure come last: mean, low and high of the peak, then the same
        // three for its time.
        Assert.EndsWith(",peak_quarantined_mean,peak_quarantined_mean_ci_low95,peak_quarantined_mean_ci_high95," +
            "peak_quarantined_time_mean,peak_quarantined_time_mean_ci_low95,peak_quarantined_time_mean_ci_high95", string.Join(",", sweep.Header));
        Assert.DoesNotContain("final_vaccinated_mean", sweep.Header);
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["sweep"], "sweep.json")))!["results"]!.AsArray();
        var means = new List<double>();
        // The value is kept as text to match the first cell of a row, and v is its place in the
        // results array, which follows the order given to --values.
        foreach (var (value, v) in new[] { "0", "0.5", "1" }.Select((x, i) => (x, i)))
        {
            var peaks = Column(runs, "left_peak_quarantined", r => r[0] == value);
            Assert.Equal(3, peaks.Length);
            AssertStats(json[v]!["stats"]!["peakQuarantined"]!, peaks, 60);
            Assert.Equal(peaks.Average(), Column(sweep, "peak_quarantined_mean", r => r[0] == value).Single(), 6);
            // The reference has no quarantine.
            Assert.Equal(0, (double)json[v]!["reference"]!["peakQuarantined"]!["mean"]!);
            means.Add(peaks.Average());
        }
        // No detection, no one in quarantine and no time of a peak; every case detected at once, the first case alone.
        Assert.Equal(0, means[0]);
        // A run without a peak adds no time, so the count is 0 here although three runs were made
        // for this value.
        Assert.Equal(0, (int)json[0]!["stats"]!["peakQuarantinedTime"]!["runs"]!);
        Assert.Equal(1, means[2]);
        Assert.Contains("peak quarantined", outcome.Output);
    }

    [Fact]
    public void A_sweep_with_a_quarantine_run_as_slices_merges_to_the_files_of_the_whole_in_any_order()
    {
        // Two values with two runs each give four runs to share between the two slices.
        string[] Sweep() => ["sweep", "--scenario", Small(), "--param", "detectionShare", "--values", "0,1", "--runs", "2", "--seconds", "2", "--seed", "8"];
        Assert.Equal(0, Cli.Run([.. Sweep(), "--out", temp["whole"]]).Code);
        Assert.Equal(0, Cli.Run([.. Sweep(), "--shard", "0/2", "--out", temp["a"]]).Code);
        Assert.Equal(0, Cli.Run([.. Sweep(), "--shard", "1/2", "--out", temp["b"]]).Code);

        // The same two slices are merged in both orders, each into a folder of its own, and both
        // results are held against the whole.
        foreach (var (order, name) in new[] { (new[] { "a", "b" }, "ab"), (new[] { "b", "a" }, "ba") })
        {
            var merge = Cli.Run("merge", temp[order[0]], temp[order[1]], "--out", temp[name]);
            Assert.True(merge.Code == 0, merge.Errors);
            foreach (var file in new[] { "runs.csv", "sweep.csv", "sweep.json" })
                Assert.Equal(File.ReadAllText(Path.Combine(temp["whole"], file)), File.ReadAllText(Path.Combine(temp[name], file)));
        }
        // Makes sure the files just compared do hold the quarantine column; without it, equal
        // files would say nothing about the measure.
        Assert.Contains("left_peak_quarantined", File.ReadAllLines(Path.Combine(temp["whole"], "runs.csv"))[0]);
    }

    [Fact]
    public void A_default_ensemble_has_no_columns_or_outcomes_of_the_measures()
    {
        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--right", temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6),
            "--runs", "2", "--seconds", "2", "--seed", "1", "--paired", "--out", temp["ens"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        Assert.Equal(EnsembleSummary.CsvHeader, File.ReadAllLines(Path.Combine(temp["ens"], "runs.csv"))[0]);
        var json = File.ReadAllText(Path.Combine(temp["ens"], "ensemble.json"));
        // The raw text is searched, so a key at any depth of the JSON would be found.
        foreach (var key in new[] { "finalVaccinated", "peakQuarantined", "peakQuarantinedTime" })
            Assert.DoesNotContain(key, json);
        Assert.DoesNotContain("vaccinated", outcome.Output);
        Assert.DoesNotContain("quarantined", outcome.Output);
    }

    [Fact]
    public void A_single_run_summary_lists_the_measures_counts_only_for_a_side_that_uses_them()
    {
        var quarantine = temp.Scenario("q.json", j =>
        {
            j["actorCount"] = 60;
            j["actorSize"] = 0.16;
            j["detectionShare"] = 1;
            j["detectionDelaySeconds"] = 0;
        });
        // Each side uses one measure and not the other, so a count that leaked to the wrong side
        // would show in its summary.
        var outcome = Cli.Run("compare", "--left", quarantine, "--right", Campaign(), "--seconds", "3", "--seed", "2", "--out", temp["one"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var left = Exported.Json(Path.Combine(temp["one"], "left-summary.json"));
        var right = Exported.Json(Path.Combine(temp["one"], "right-summary.json"));
        var leftCsv = Table(Path.Combine(temp["one"], "left.csv"));
        Assert.Equal(Column(leftCsv, "quarantined").Last(), (double)left["final"]!["quarantined"]!);
        // The peak is the largest value of the column, while the final count is its last row; the
        // two can differ once someone leaves quarantine.
        Assert.Equal(Column(leftCsv, "quarantined").Max(), (double)left["peakQuarantined"]!);
        Assert.Equal(1, (double)left["peakQuarantined"]!);
        Assert.Null(left["final"]!["vaccinated"]);
        Assert.Equal(Column(Table(Path.Combine(temp["one"], "right.csv")), "vaccinated").Last(), (double)right["final"]!["vaccinated"]!);
        Assert.Null(right["final"]!["quarantined"]);
        // ContainsKey tells a missing key from one written as null, which the indexer does not.
        Assert.False(right.AsObject().ContainsKey("peakQuarantined"));
    }
}
