/*
 * Checks how one run is reduced to a peak, a final row and a share, how several runs become means
 * with intervals, how rows are written as CSV, and how key scripts are read and played. Most tests
 * build count rows or side summaries by hand and compare the result with figures that can be
 * checked by arithmetic. The last test steps a headless host frame by frame to see when a scripted
 * key is down.
 */
using Engine.Input;
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;
using Vantor.App.Hosting;

namespace Vantor.App.Cli.Tests;

public class SummaryTests
{
    /// <summary>
    /// Frames count from 1 and lie half a second apart, so the fourth tuple is frame 4 at 2.0
    /// seconds.
    /// </summary>
    private static CountRow[] Rows(params (long Healthy, long Infected, long Healed)[] counts) =>
        counts.Select((c, i) => new CountRow(i + 1, (i + 1) * 0.5, c.Healthy, c.Infected, c.Healed)).ToArray();

    [Fact]
    public void The_peak_is_the_first_frame_that_reaches_the_highest_infected_count()
    {
        var s = SideSummary.Of(Rows((9, 1, 0), (6, 4, 0), (4, 4, 2), (1, 6, 3), (0, 6, 4), (0, 2, 8)));

        // Frames 4 and 5 both have 6 infected; the earlier one gives the peak its time.
        Assert.Equal((6L, 2.0, 4), (s.PeakInfected, s.PeakTime!.Value, s.PeakFrame));
        Assert.Equal(new CountRow(6, 3.0, 0, 2, 8), s.Final);
        Assert.Equal(1.0, s.ShareEverInfected);
        Assert.Equal(6, s.Frames);
    }

    /// <summary>
    /// The middle case is (3 + 2) / 10 = 0.5. An empty population gives 0 where a plain division
    /// would give NaN.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 10, 0, 0 }, 0.0)]
    [InlineData(new long[] { 5, 3, 2 }, 0.5)]
    [InlineData(new long[] { 0, 0, 0 }, 0.0)]
    public void The_share_ever_infected_is_infected_and_healed_over_the_population(long[] final, double share)
    {
        var s = SideSummary.Of(Rows((final[0], final[1], final[2])));
        Assert.Equal(share, s.ShareEverInfected, 10);
    }

    [Fact]
    public void A_run_without_infection_has_no_peak_time_and_an_empty_run_no_frames()
    {
        var none = SideSummary.Of(Rows((5, 0, 0), (5, 0, 0)));
        Assert.Equal((0L, (double?)null), (none.PeakInfected, none.PeakTime));
        Assert.Equal(0, SideSummary.Of([]).Frames);
    }

    [Fact]
    public void Csv_rows_hold_frame_seconds_and_the_three_counts()
    {
        Assert.Equal("frame,time,healthy,infected,healed\n1,0.5,9,1,0\n2,1,6,4,0\n", RunExport.Csv(Rows((9, 1, 0), (6, 4, 0))));
        // Seconds are rounded to five decimals and trailing zeros are dropped.
        Assert.Equal("0.01667", RunExport.Seconds(1 / 60.0));
        Assert.Equal("22.25", RunExport.Seconds(22.2500009));
    }

    [Fact]
    public void An_ensemble_counts_lower_left_peaks_strictly_and_keeps_share_intervals_within_0_and_1()
    {
        static SideSummary Side(long peak, double share) => new(peak, 1.0, 60, new CountRow(60, 1.0, 0, 0, 10), share, 60);
        var rows = new[]
        {
            new EnsembleRow(0, 10, Side(3, 1.0), Side(5, 1.0)),
            new EnsembleRow(1, 11, Side(5, 1.0), Side(5, 0.9)),
            new EnsembleRow(2, 12, Side(6, 0.9), Side(4, 1.0)),
            new EnsembleRow(3, 13, Side(2, 1.0), Side(7, 1.0)),
        };

        var summary = EnsembleSummary.Of(4, rows);

        // Left is lower in the first and last runs, 3 against 5 and 2 against 7. The tie at 5 does
        // not count, so the share is 2 of 4.
        Assert.Equal(0.5, summary.LeftPeakLowerShare);
        Assert.Equal(4, summary.Left.PeakInfected.Mean);
        Assert.Equal(MeanInterval.Of([3.0, 5, 6, 2]), summary.Left.PeakInfected);
        Assert.Equal(0.975, summary.Left.ShareEverInfected.Mean, 10);
        // The shares have standard error 0.025, and with t = 3.182 the upper limit would be about
        // 1.055 before it is cut to 1.
        Assert.Equal(1.0, summary.Left.ShareEverInfected.High);
        Assert.True(summary.Left.ShareEverInfected.Low < 0.975);
        Assert.False(summary.Stopped);
        // An ensemble counts as stopped when it has fewer rows than the runs asked for, here 4 of
        // 5.
        Assert.True(EnsembleSummary.Of(5, rows).Stopped);
    }

    [Fact]
    public void An_ensembles_count_and_time_intervals_stop_at_0()
    {
        static SideSummary Side(long peak, double? time) => new(peak, time, 60, new CountRow(60, 1.0, 0, 0, 10), 0.5, 60, 1.0);
        var rows = new[] { new EnsembleRow(0, 1, Side(0, null), Side(1, 0.1)), new EnsembleRow(1, 2, Side(9, 4.0), Side(1, 3.9)) };

        var summary = EnsembleSummary.Of(2, rows);

        // Peaks 0 and 9 give 4.5 give or take about 57, so the lower limit would be near -53
        // without the cut at 0.
        Assert.Equal((4.5, 0.0), (summary.Left.PeakInfected.Mean, summary.Left.PeakInfected.Low));
        Assert.True(summary.Left.PeakInfected.High > 9);
        Assert.Equal((2.0, 0.0), (summary.Right.PeakTime.Mean, summary.Right.PeakTime.Low));
        Assert.Equal(1, summary.Left.PeakTime.Count); // a run without infection has no peak time
        Assert.Equal(MeanInterval.Of([1.0, 1.0]), summary.Left.R0);
    }

    /// <summary>
    /// The degrees run from 1, where the quantile is largest, towards the normal distribution's
    /// 1.96, so both small and large ensembles are covered.
    /// </summary>
    [Theory]
    [InlineData(1, 12.7062)]
    [InlineData(4, 2.7764)]
    [InlineData(29, 2.0452)]
    [InlineData(31, 2.0395)]
    [InlineData(40, 2.0211)]
    [InlineData(60, 2.0003)]
    [InlineData(120, 1.9799)]
    [InlineData(1000, 1.9623)]
    public void The_t_quantile_is_students_to_four_decimals(int degrees, double expected)
    {
        Assert.InRange(MeanInterval.TQuantile975(degrees), expected - 0.0002, expected + 0.0002);
    }

    /// <summary>
    /// Names are matched without regard to case, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("F3@600", Key.F3, 600)]
    [InlineData("space@2", Key.Space, 2)]
    [InlineData(" F2@10 ", Key.F2, 10)]
    public void A_key_script_reads_key_at_frame(string text, Key key, int frame)
    {
        var script = KeyScript.Parse(text, out var problem);
        Assert.Null(problem);
        Assert.Equal([(key, frame)], script!.Presses);
    }

    /// <summary>
    /// Refused are a missing frame, frame 0 (frames start at 1), a frame that is no number, an
    /// unknown key, None, and a bare number as key, which Enum.Parse alone would accept.
    /// </summary>
    [Theory]
    [InlineData("F3")]
    [InlineData("F3@0")]
    [InlineData("F3@x")]
    [InlineData("Nope@4")]
    [InlineData("None@4")]
    [InlineData("5@4")]
    public void A_bad_key_script_is_refused(string text)
    {
        Assert.Null(KeyScript.Parse(text, out var problem));
        // The message must quote the script as given, so the user can see which one was wrong.
        Assert.Contains(text, problem);
    }

    [Fact]
    public void A_key_script_presses_before_its_frame_and_releases_before_the_next()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var script = KeyScript.Parse("F3@3", out _)!;
        var downs = new List<int>();
        host.Runtime.AddInputHandler(() => { if (host.Input.WasKeyPressed(Key.F3)) downs.Add(host.FrameCount); }, 0);
        var held = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            // The script has to act before the step, so that the input handler sees the press
            // within that same frame.
            script.BeforeFrame(host.Runtime);
            host.Step();
            held.Add(host.Input.IsKeyHeld(Key.F3));
        }
        Assert.Equal([3], downs);
        // The key is down for the third step only. A release that came late would leave it held in
        // the fourth.
        Assert.Equal([false, false, true, false, false], held);
    }
}
