/*
 * Checks the statistics behind a comparison against known answers: growth rate and R0,
 * percentiles, Wilson shares, ensemble summaries and binned curves. Inputs are either curves
 * generated from a chosen rate or small hand-made run summaries, so the expected figures can be
 * worked out on paper. The summary tests feed pairs of sides into an ensemble and compare its
 * figures with the interval functions called directly on the values that should count.
 */
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Cli.Tests;

public class StatisticsTests
{
    private const float Delta = 1 / 60f;

    /// <summary>A curve whose cumulative cases are round(e^(rt)) out of a large population, one row per frame.</summary>
    private static CountRow[] Exponential(double rate, long population, double seconds, long immune = 0)
    {
        // The cast truncates: as a float, 1/60 is slightly above the true value, so 40 seconds
        // give 2399 frames, not 2400.
        var frames = (int)(seconds / Delta);
        return Enumerable.Range(1, frames).Select(f =>
        {
            var t = f * (double)Delta;
            // The cap keeps the healthy count from going below zero once the exponential passes
            // everyone who is not immune.
            var cases = Math.Min(population - immune, (long)Math.Round(Math.Exp(rate * t)));
            return new CountRow(f, t, population - immune - cases, cases, immune);
        }).ToArray();
    }

    [Theory]
    [InlineData(0.8, 0)]
    [InlineData(2.1, 0)]
    [InlineData(0.5, 25_000)]
    public void The_growth_rate_of_a_curve_with_a_known_rate_is_found(double rate, long immune)
    {
        var rows = Exponential(rate, 100_000, 40, immune);

        var fit = GrowthEstimate.Of(rows, immune, infectiousSeconds: 10, incubationSeconds: 0)!;

        // The tolerance is half a percent of the rate, 0.004 for 0.8, since cases rounded to whole
        // numbers do not follow the exponential exactly.
        Assert.Equal(rate, fit.Rate, rate * 0.005);
        // The window runs from the first frame with 2 cases to the first with a fifth of the population.
        Assert.Equal(rows.First(r => r.Infected >= 2).Time, fit.From);
        // A fifth is taken of the whole 100,000, immune included, so the threshold stays 20,000 in
        // the case with 25,000 immune.
        Assert.Equal(rows.First(r => r.Infected >= 20_000).Time, fit.To);
        Assert.Equal(fit.Rate * 10 / (1 - Math.Exp(-fit.Rate * 10)), fit.R0, 9);
    }

    /// <summary>
    /// With x as rate times infectious seconds, R0 is x / (1 - e^-x), times e^(rate * incubation).
    /// In the last case x is 1e-8 and the result is close to 1 + x/2; a plain 1 - Math.Exp(-x)
    /// loses so many digits there that it can miss the nine decimals.
    /// </summary>
    [Theory]
    [InlineData(0.2, 10, 0, 2.0 / (1 - 0.1353352832366127))] // rD = 2
    [InlineData(0.2, 10, 3, 2.0 / (1 - 0.1353352832366127) * 1.8221188003905089)] // times e^(0.6)
    [InlineData(1e-9, 10, 0, 1.000000005)] // no growth: every case replaces itself
    public void R0_from_the_growth_rate_follows_the_fixed_period_formula(double rate, double infectious, double incubation, double r0)
    {
        Assert.Equal(r0, GrowthEstimate.R0Of(rate, infectious, incubation), 9);
    }

    [Fact]
    public void A_curve_that_never_reaches_a_fifth_of_the_population_has_no_growth_estimate()
    {
        var rows = Exponential(0.1, 100_000, 40); // e^4 = 55 cases at the end

        Assert.Null(GrowthEstimate.Of(rows, 0, 10, 0));
        Assert.Null(GrowthEstimate.Of([], 0, 10, 0));
    }

    [Fact]
    public void Percentiles_are_numpys_linear_ones()
    {
        // numpy.percentile(range(1, 11), [2.5, 10, 50, 90, 97.5]), shuffled so the order does not matter
        var s = Spread.Of([7, 1, 10, 3, 5, 2, 9, 4, 8, 6]);

        // The rank is p/100 * (n - 1), interpolated between neighbours: 2.5% of 9 is 0.225, which
        // lies between 1 and 2 and gives 1.225.
        Assert.Equal([1.225, 1.9, 5.5, 9.1, 9.775], s.Values.Select(v => Math.Round(v, 9)));
        Assert.Equal([4.0, 4, 4, 4, 4], Spread.Of([4]).Values);
        Assert.All(Spread.Of([]).Values, v => Assert.True(double.IsNaN(v)));
    }

    /// <summary>
    /// The last two cases pin the ends, where a share of 0 or 1 still has an interval with width.
    /// For 0 of 10 the upper limit is z²/(n + z²) = 3.8415 / 13.8415 = 0.2775.
    /// </summary>
    [Theory]
    [InlineData(81, 263, 0.2552885, 0.3662096)] // Newcombe (1998), example of the Wilson interval
    [InlineData(15, 148, 0.0623864, 0.1604872)]
    [InlineData(0, 10, 0, 0.2775328)]
    [InlineData(10, 10, 0.7224672, 1)]
    public void The_wilson_interval_matches_published_values(long k, long n, double low, double high)
    {
        var s = BinomialShare.Wilson(k, n);

        Assert.Equal((k / (double)n, low, high), (s.Share, Math.Round(s.Low, 7), Math.Round(s.High, 7)));
    }

    /// <summary>
    /// Everyone ever infected is put down as healed in the final row, so the counts add up to the
    /// population: a share of 0.9 of 50 gives 5 healthy and 45 healed. NaN stands for a run with no
    /// growth estimate, and a peak of 0 has no peak time.
    /// </summary>
    private static SideSummary Side(long peak, double share, double growthR0 = double.NaN, long population = 50) =>
        new(peak, peak > 0 ? 2.0 : null, 60, new CountRow(60, 1.0, population - (long)(share * population), 0, (long)(share * population)), share, 60)
        {
            GrowthR0 = growthR0,
        };

    [Fact]
    public void The_paired_difference_is_left_minus_right_run_by_run_over_the_runs_where_both_have_a_value()
    {
        var rows = new[]
        {
            new EnsembleRow(0, 1, Side(10, 0.5, 2.0), Side(20, 0.9, 3.5)),
            new EnsembleRow(1, 2, Side(12, 0.6, 2.5), Side(15, 0.8, double.NaN)),
            new EnsembleRow(2, 3, Side(30, 0.9, 4.0), Side(25, 0.9, 3.0)),
        };

        var summary = EnsembleSummary.Of(3, rows);

        Assert.Equal(MeanInterval.Of([-10.0, -3, 5]), summary.PairedDifference["peakInfected"]);
        // The second run has no right-hand estimate, so its pair is dropped: 2.0 - 3.5 = -1.5 and
        // 4.0 - 3.0 = 1.0 remain.
        Assert.Equal(MeanInterval.Of([-1.5, 1.0]), summary.PairedDifference["r0Growth"]);
        // The left peak is lower in the first two runs, 10 against 20 and 12 against 15.
        Assert.Equal((2L, 3L), (summary.LeftPeakLower.Count, summary.LeftPeakLower.Of));
        Assert.Equal(BinomialShare.Wilson(2, 3), summary.LeftPeakLower);
    }

    [Fact]
    public void Outbreak_figures_count_only_the_runs_with_more_than_a_tenth_ever_infected()
    {
        var rows = new[]
        {
            new EnsembleRow(0, 1, Side(1, 0.02), Side(40, 1.0)),
            new EnsembleRow(1, 2, Side(30, 0.8), Side(44, 1.0)),
            new EnsembleRow(2, 3, Side(34, 0.9), Side(45, 1.0)),
            new EnsembleRow(3, 4, Side(2, 0.1), Side(47, 1.0)), // exactly a tenth is not more than a tenth
        };

        var left = EnsembleSummary.Of(4, rows).Left;

        // Only the shares 0.8 and 0.9 count as outbreaks, but the proportion is still taken over
        // all 4 runs.
        Assert.Equal(BinomialShare.Wilson(2, 4), left.MajorOutbreaks);
        Assert.Equal(MeanInterval.Of([30.0, 34]).Within(0, 50), left.OutbreakPeakInfected);
        // The plain peak mean keeps the small runs: (1 + 30 + 34 + 2) / 4 = 16.75, against 32 over
        // the outbreaks.
        Assert.Equal(MeanInterval.Of([1.0, 30, 34, 2]).Mean, left.PeakInfected.Mean);
    }

    [Fact]
    public void A_count_interval_stays_within_the_population_and_a_single_run_has_none()
    {
        // Two runs far apart: Student's t with one degree of freedom reaches far beyond 0..50.
        var two = EnsembleSummary.Of(2, [new EnsembleRow(0, 1, Side(0, 0), Side(0, 0)), new EnsembleRow(1, 2, Side(50, 1), Side(50, 1))]);
        // Peaks 0 and 50 have mean 25 and standard error 25; times 12.706 that is about 318 either
        // way, cut to 0 and 50.
        Assert.Equal((0.0, 50.0), (two.Left.PeakInfected.Low, two.Left.PeakInfected.High));
        Assert.Equal((0.0, 1.0), (two.Left.ShareEverInfected.Low, two.Left.ShareEverInfected.High));

        var one = EnsembleSummary.Of(1, [new EnsembleRow(0, 1, Side(35, 0.9), Side(40, 1))]);
        Assert.False(one.Left.PeakInfected.HasInterval);
        Assert.Equal("35.0", SummaryTable.Interval(one.Left.PeakInfected, "0.0"));
        Assert.DoesNotContain("[", SummaryTable.ForEnsemble(one, "a", "b", paired: true).Split('\n').First(l => l.StartsWith("peak infected, all", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_large_populations_percentiles_come_from_bins_a_few_agents_wide_and_survive_a_slices_file()
    {
        // 1,000 agents: bins of ceil(1001 / 256) = 4 agents.
        Assert.Equal((1L, 4L), (EnsembleCurves.BinWidthFor(255), EnsembleCurves.BinWidthFor(1000)));
        var curves = new EnsembleCurves(3, Delta);
        var peaks = new long[] { 0, 13, 250, 251, 999, 640, 77 };
        foreach (var peak in peaks)
        {
            CountRow Row(int frame, long infected) => new(frame, frame * (double)Delta, 1000 - infected, infected, 0);
            curves.Add([Row(1, 1), Row(2, peak), Row(3, peak / 2)], [Row(1, 1), Row(2, 1), Row(3, 1)]);
        }

        // True picks the left side, and index 1 is the second frame, the one where each curve
        // holds its peak.
        var spread = curves.Spreads(true)[1];
        var exact = Spread.Of(peaks.Select(p => (double)p));
        // Binning may move a percentile by up to one bin width, here 4 agents.
        Assert.All(spread.Values.Zip(exact.Values), p => Assert.InRange(p.First, p.Second - 4, p.Second + 4));
        var read = EnsembleCurves.FromJson(System.Text.Json.Nodes.JsonNode.Parse(curves.ToJson().ToJsonString()));
        Assert.Equal(curves.Csv(), read.Csv());
    }
}
