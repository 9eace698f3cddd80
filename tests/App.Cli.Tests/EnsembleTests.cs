/*
 * Tests batches of paired comparisons from the command line down to EnsembleRunner. Most tests run
 * a small batch, read runs.csv through Rows and recompute from those rows what ensemble.json
 * claims, so the two files are held to each other. One test repeats the runs singly to show that
 * neither batching nor the number of workers changes a result. The rest stop a batch early, before
 * or during its runs, and check what is kept, which files appear and which exit code is given.
 */
using System.Globalization;
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Cli.Tests;

public sealed class EnsembleTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string[] Scenarios() =>
        ["--left", temp.Scenario(), "--right", temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6), "--seconds", "2"];

    /// <summary>
    /// Reads the rows as dictionaries from column name to text, so the tests do not depend on
    /// column positions. The header is checked first, because Zip would silently drop cells if the
    /// names and cells differed in number.
    /// </summary>
    private static Dictionary<string, string>[] Rows(string csv)
    {
        var lines = File.ReadAllLines(csv);
        Assert.Equal(EnsembleSummary.CsvHeader, lines[0]);
        var names = lines[0].Split(',');
        return lines.Skip(1).Select(l => names.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToArray();
    }

    [Fact]
    public void Eight_runs_on_four_workers_give_the_rows_of_those_seeds_run_one_by_one()
    {
        // More runs than workers, so workers take several runs each and may finish out of order;
        // the rows must still come out by run index.
        var ensemble = Cli.Run(["compare", .. Scenarios(), "--runs", "8", "--workers", "4", "--seed", "9", "--out", temp["ensemble"]]);

        Assert.Equal(0, ensemble.Code);
        var rows = Rows(Path.Combine(temp["ensemble"], "runs.csv"));
        Assert.Equal(8, rows.Length);
        for (var i = 0; i < 8; i++)
        {
            var seed = Seeds.ForRun(9, i);
            // The single run gets the derived seed itself, not the base seed 9, and --paired,
            // since the ensemble runs its two sides paired.
            var single = Cli.Run(["compare", .. Scenarios(), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--paired", "--out", temp[$"one{i}"]]);
            Assert.Equal(0, single.Code);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), rows[i]["run"]);
            Assert.Equal(seed.ToString(CultureInfo.InvariantCulture), rows[i]["seed"]);
            foreach (var side in new[] { "left", "right" })
            {
                var summary = Exported.Json(Path.Combine(temp[$"one{i}"], side + "-summary.json"));
                Assert.True((bool)summary["paired"]!);
                // Counts are compared as text because they are whole numbers; times and shares are
                // parsed and compared to six decimals.
                Assert.Equal(summary["peakInfected"]!.ToString(), rows[i][side + "_peak_infected"]);
                Assert.Equal((double)summary["peakTime"]!, double.Parse(rows[i][side + "_peak_time"], CultureInfo.InvariantCulture), 6);
                Assert.Equal(summary["final"]!["healthy"]!.ToString(), rows[i][side + "_final_healthy"]);
                Assert.Equal(summary["final"]!["infected"]!.ToString(), rows[i][side + "_final_infected"]);
                Assert.Equal(summary["final"]!["healed"]!.ToString(), rows[i][side + "_final_healed"]);
                Assert.Equal((double)summary["shareEverInfected"]!, double.Parse(rows[i][side + "_share_ever_infected"], CultureInfo.InvariantCulture), 6);
            }
        }
        // The runs differ from one another, or the seeds would not matter.
        Assert.True(rows.Select(r => r["left_peak_time"] + r["right_peak_time"]).Distinct().Count() > 1);
    }

    [Fact]
    public void The_summary_holds_the_means_intervals_and_the_share_of_lower_left_peaks_of_its_rows()
    {
        var outcome = Cli.Run(["compare", .. Scenarios(), "--runs", "6", "--workers", "3", "--seed", "21", "--out", temp["out"]]);

        Assert.Equal(0, outcome.Code);
        var rows = Rows(Path.Combine(temp["out"], "runs.csv"));
        var json = Exported.Json(Path.Combine(temp["out"], "ensemble.json"));
        foreach (var side in new[] { "left", "right" })
        {
            var peaks = rows.Select(r => double.Parse(r[side + "_peak_infected"], CultureInfo.InvariantCulture)).ToList();
            // Recomputes the interval from the CSV, so the summary cannot rest on figures that the
            // exported rows do not show.
            var expected = MeanInterval.Of(peaks);
            var stats = json[side]!["stats"]!["peakInfected"]!;
            Assert.Equal(expected.Mean, (double)stats["mean"]!, 5);
            Assert.Equal(expected.Low, (double)stats["meanCiLow95"]!, 5);
            Assert.Equal(expected.High, (double)stats["meanCiHigh95"]!, 5);
            Assert.Equal(6, (int)stats["runs"]!);
            var shares = rows.Select(r => double.Parse(r[side + "_share_ever_infected"], CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(shares.Average(), (double)json[side]!["stats"]!["shareEverInfected"]!["mean"]!, 5);
        }
        // Strictly lower: a run whose two peaks are equal does not count for the left, though it
        // stays among the 6 runs of the denominator.
        var lower = rows.Count(r => long.Parse(r["left_peak_infected"]) < long.Parse(r["right_peak_infected"]));
        Assert.Equal(lower / 6.0, (double)json["leftPeakLowerShare"]!, 6);
        Assert.True((bool)json["paired"]!);
        Assert.Equal((6, 6, false), ((int)json["runsRequested"]!, (int)json["runsFinished"]!, (bool)json["stopped"]!));
        Assert.Contains("left peak lower in", outcome.Output);
        Assert.Contains("6/6 runs", outcome.Output);
    }

    [Fact]
    public void Percentiles_outbreaks_paired_differences_and_effective_r_in_the_summary_are_those_of_the_rows()
    {
        Assert.Equal(0, Cli.Run(["compare", .. Scenarios(), "--runs", "7", "--seed", "5", "--out", temp["out"]]).Code);
        var rows = Rows(Path.Combine(temp["out"], "runs.csv"));
        var json = Exported.Json(Path.Combine(temp["out"], "ensemble.json"));
        // An empty cell means that the run has no such figure. It becomes null and not 0, which
        // would pull the means and percentiles down.
        static double? Value(string cell) => cell.Length == 0 ? null : double.Parse(cell, CultureInfo.InvariantCulture);
        // Leaves out the runs without the figure, so the list can be shorter than the 7 rows.
        List<double> Column(string name) => rows.Select(r => Value(r[name])).Where(v => v is not null).Select(v => v!.Value).ToList();
        // Pairs the name of a figure in the JSON with its column suffix in the CSV. Two of the
        // three can be empty for a run, which exercises the handling of absent figures.
        foreach (var (key, column) in new[] { ("peakInfected", "peak_infected"), ("r0Growth", "r0_growth"), ("firstCaseSecondaryCases", "first_case_secondary_cases") })
            foreach (var side in new[] { "left", "right" })
            {
                var values = Column($"{side}_{column}");
                var percentiles = json[side]!["stats"]![key]!["percentiles"]!;
                // A side in which no run has the figure (no run grew through the window) has no percentiles.
                Assert.Equal(Spread.Of(values).Values.Select(v => double.IsNaN(v) ? (double?)null : Math.Round(v, 6)),
                    Spread.Names.Select(n => (double?)percentiles[n]));
                // A difference, left minus right, exists only for a run in which both sides have
                // the figure. If the left lacks it in run 2 and the right in run 5, five of the
                // seven runs remain.
                var paired = rows.Where(r => Value(r[$"left_{column}"]) is not null && Value(r[$"right_{column}"]) is not null)
                    .Select(r => Value(r[$"left_{column}"])!.Value - Value(r[$"right_{column}"])!.Value).ToList();
                var difference = json["pairedDifference"]![key]!;
                // With no complete pair the mean is null and the number of runs is 0, rather than
                // NaN, which JSON cannot hold as a number.
                Assert.Equal(paired.Count == 0 ? null : Math.Round(paired.Average(), 6), (double?)difference["mean"]);
                Assert.Equal(paired.Count, (int)difference["runs"]!);
            }
        // The fast side grows past a fifth of its 16 agents in most runs, so those have an R0 by growth rate.
        Assert.InRange(Column("left_r0_growth").Count, 3, 7);
        // An outbreak is major when more than a tenth was ever infected. Of 16 agents one is
        // 0.0625 and does not count, while two are 0.125 and do.
        var outbreaks = rows.Count(r => double.Parse(r["left_share_ever_infected"], CultureInfo.InvariantCulture) > 0.1);
        var share = json["left"]!["stats"]!["majorOutbreaks"]!;
        Assert.Equal((outbreaks, 7), ((int)share["runs"]!, (int)share["of"]!));
        // The summary rounds to six decimals, so the expected bound is rounded in the same way
        // before an exact comparison.
        Assert.Equal(Math.Round(BinomialShare.Wilson(outbreaks, 7).Low, 6), (double)share["wilsonLow95"]!);
        var windows = json["left"]!["stats"]!["effectiveR"]!.AsArray();
        Assert.Equal(Reproduction.WindowCount, windows.Count);
        // The windows are numbered from 00 in the column names and stand in the same order in the
        // JSON array, so this column belongs to element 0, from 0 to 0.1.
        var first = Column("left_effective_r_00");
        Assert.Equal(first.Average(), (double)windows[0]!["mean"]!, 6);
        Assert.Equal((0.0, 0.1), ((double)windows[0]!["from"]!, (double)windows[0]!["to"]!));
    }

    [Fact]
    public void A_stopped_ensemble_keeps_the_runs_that_finished()
    {
        // Calls the runner without the command line, so the stop can be tied to an exact number of
        // finished runs.
        var request = new RunRequest
        {
            Left = ScenarioChoice.Resolve(temp.Scenario(), out _)!,
            Right = ScenarioChoice.Resolve("Free", out _)!,
            Seed = 4,
            Paired = true,
            Seconds = 1,
        };
        // The full batch serves as the reference: a stopped batch has to hold its first rows
        // unchanged.
        var all = EnsembleRunner.Run(request, 5, 1, CancellationToken.None);
        using var stop = new CancellationTokenSource();
        var finished = 0;

        // The callback comes after a run has finished, so the third call stops the batch with
        // three results in hand. One worker means that no fourth run is under way at that moment,
        // and that the plain counter needs no lock.
        var kept = EnsembleRunner.Run(request, 5, 1, stop.Token, () => { if (++finished == 3) stop.Cancel(); });

        Assert.Equal(5, all.Count);
        Assert.Equal(all.Take(3), kept);
    }

    [Fact]
    public void Ctrl_c_before_any_run_finished_writes_an_empty_result_and_says_it_stopped()
    {
        using var stop = new CancellationTokenSource();
        // Cancelled before the command starts, so no run can finish and the outcome does not
        // depend on timing.
        stop.Cancel();

        var outcome = Cli.Run(stop.Token, ["compare", .. Scenarios(), "--runs", "4", "--seed", "1", "--out", temp["out"]]);

        Assert.Equal(130, outcome.Code);
        Assert.Contains("Stopped: 0 of 4 runs", outcome.Output);
        // The single line is the header: the file stays readable as a table without rows.
        Assert.Single(File.ReadAllLines(Path.Combine(temp["out"], "runs.csv")));
        var json = Exported.Json(Path.Combine(temp["out"], "ensemble.json"));
        Assert.Equal((4, 0, true), ((int)json["runsRequested"]!, (int)json["runsFinished"]!, (bool)json["stopped"]!));
        // With no runs there is nothing to draw or average, so neither the curves nor the plot is
        // written.
        Assert.Equal(["ensemble.json", "runs.csv"], temp.Files("out"));
    }

    [Fact]
    public void A_stopped_single_comparison_writes_nothing()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();

        // Without --runs this is a single comparison, which has no finished part worth keeping,
        // unlike a batch. It exits with the same code 130 but leaves no files.
        var outcome = Cli.Run(stop.Token, ["compare", .. Scenarios(), "--seed", "1", "--out", temp["out"]]);

        Assert.Equal(130, outcome.Code);
        Assert.Contains("nothing written", outcome.Output);
        Assert.Empty(temp.Files("out"));
    }
}
