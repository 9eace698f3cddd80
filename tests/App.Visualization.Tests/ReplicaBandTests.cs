/*
 * Tests the replicas that run behind the simulation screen, from the arithmetic up to the whole
 * scene. Infected counts are collected per replica in a ReplicaCurve, InfectedBand reduces the
 * curves to one BandColumn per graph column, EngineReplicaBand paints these, and ReplicaVerdict
 * puts the finished rows into words. The scene tests press the screen's buttons and then wait for
 * the runner's worker threads in real time. After that they step the host once more, because the
 * screen shows the results only in a later frame. Expected rows come from running the same seeds
 * directly through EnsembleRunner or ComparisonWorld.
 */
using Engine.Hosting;
using Vantor.App.Comparison;
using Vantor.App.Replicas;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

public class ReplicaBandMathTests
{
    /// <summary>
    /// The position is the share times one less than the count. For 0.1 of ten values that is 0.9,
    /// which lies nine tenths of the way from 1 to 2 and gives 1.9; shares 0 and 1 give the
    /// smallest and the largest value.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.9)]
    [InlineData(0.5, 5.5)]
    [InlineData(0.9, 9.1)]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 10.0)]
    public void Percentiles_interpolate_between_the_sorted_neighbours(double share, double expected)
    {
        float[] values = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        Assert.Equal(expected, InfectedBand.Percentile(values, share), 4);
    }

    [Fact]
    public void A_single_value_is_every_percentile_and_no_values_are_refused()
    {
        Assert.Equal(7f, InfectedBand.Percentile([7f], 0.1));
        Assert.Equal(7f, InfectedBand.Percentile([7f], 0.9));
        Assert.Throws<ArgumentException>(() => InfectedBand.Percentile([], 0.5));
        // The input is deliberately unsorted. Sorted it is 12, 27, 28, 50, whose two middle values
        // average 27.5; with three values the middle one, 27, is taken as it is.
        Assert.Equal(27.5, InfectedBand.Median([50, 27, 28, 12]));
        Assert.Equal(27, InfectedBand.Median([50, 27, 12]));
    }

    // Three replicas over 2 s on a graph of four columns: the column edges lie at 0.5, 1, 1.5 and 2 s.
    // The third replica has only reached the second column.
    private static readonly ReplicaCurve[] Fixture =
    [
        ReplicaCurve.Of([(0.5, 1), (1.0, 2), (1.5, 3), (2.0, 4)], 20),
        ReplicaCurve.Of([(0.5, 3), (1.0, 6), (1.5, 9), (2.0, 12)], 20),
        ReplicaCurve.Of([(0.5, 2), (1.0, 4)], 20),
    ];

    [Fact]
    public void Each_column_takes_the_10th_to_90th_percentile_and_the_median_of_the_replicas_that_reached_it()
    {
        // The infected counts at the first edge are 1, 3 and 2. Sorted, the 10th percentile is 1 +
        // 0.2 = 1.2, the median 2 and the 90th percentile 2.8.
        var band = InfectedBand.Columns(Fixture, duration: 2, width: 4, minimumReplicas: 3);

        Assert.Equal(4, band.Length);
        Assert.Equal(new BandColumn(1.2f, 2f, 2.8f, 3), Rounded(band[0]));
        Assert.Equal(new BandColumn(2.4f, 4f, 5.6f, 3), Rounded(band[1]));
        // Only two replicas got this far: the band has not grown there yet.
        Assert.Null(band[2]);
        // A column with too few replicas is null and not zero, so that missing data cannot be read
        // as nobody infected.
        Assert.Null(band[3]);

        // With two replicas allowed, the third column has 3 and 9: a tenth of the distance of 6 is
        // 0.6, hence 3.6, 6 and 8.4. The replica count in the column drops to 2 as well.
        var early = InfectedBand.Columns(Fixture, duration: 2, width: 4, minimumReplicas: 2);
        Assert.Equal(new BandColumn(3.6f, 6f, 8.4f, 2), Rounded(early[2]));
        Assert.Equal(new BandColumn(4.8f, 8f, 11.2f, 2), Rounded(early[3]));
    }

    [Fact]
    public void A_column_shows_the_first_frame_at_or_after_its_right_edge_as_the_graph_paints_it()
    {
        // Frames at 0.49 s and 0.51 s around the first edge (0.5 s): the column shows the later one.
        var curve = ReplicaCurve.Of([(0.25, 5), (0.49, 10), (0.51, 20), (0.75, 30)], 50);
        // The second edge lies at 1 s and the curve ends at 0.75 s, so that column stays null and
        // does not repeat the last frame.
        var band = InfectedBand.Columns([curve], duration: 2, width: 4, minimumReplicas: 1);
        Assert.Equal(20f, band[0]!.Value.Median);
        Assert.Null(band[1]);

        // Twice as many columns: the edges at 0.25 and 0.5 s take the frames at 0.25 and 0.51 s.
        var fine = InfectedBand.Columns([curve], duration: 2, width: 8, minimumReplicas: 1);
        // A frame exactly on an edge belongs to it: 0.25 s and 0.75 s are both taken, giving 5 and
        // 30.
        Assert.Equal([5f, 20f, 30f], fine.Take(3).Select(c => c!.Value.Median));
    }

    [Fact]
    public void Frames_appended_after_the_band_was_taken_wait_for_the_next_one()
    {
        var curve = new ReplicaCurve(4);
        curve.Append(0.5, 3, 10);
        // Only the first of the four edges, at 0.5 s, has been reached. Two more frames at 1 and
        // 1.5 s raise the number of filled columns to three.
        Assert.Equal(1, InfectedBand.Columns([curve], 2, 4, 1).Count(c => c is not null));
        curve.Append(1.0, 4, 10);
        curve.Append(1.5, 5, 10);
        Assert.Equal(3, InfectedBand.Columns([curve], 2, 4, 1).Count(c => c is not null));
        Assert.Equal(10, curve.Population);
        // Frames beyond the capacity are dropped, not written past the end.
        curve.Append(2.0, 6, 10);
        curve.Append(2.5, 7, 10);
        // Five frames were appended to a curve with room for four, and the fifth is ignored
        // without an exception.
        Assert.Equal(4, curve.Count);
        // A day-long scenario does not get a day of frames per curve.
        var day = new ReplicaCurve(86_400 * 60);
        // The capacity asked for is over five million frames, but the curve stops at MaxFrames.
        // The five extra appends show that the limit holds at the end as well.
        for (var i = 0; i < ReplicaCurve.MaxFrames + 5; i++) day.Append(i / 60.0, 1, 10);
        Assert.Equal(ReplicaCurve.MaxFrames, day.Count);
    }

    /// <summary>
    /// Columns are compared by value, so float noise from the interpolation would make equal ones
    /// differ; four decimals remove it. A null column fails here with a clear assertion.
    /// </summary>
    private static BandColumn Rounded(BandColumn? column)
    {
        var c = Assert.NotNull(column);
        return new BandColumn(MathF.Round(c.Lower, 4), MathF.Round(c.Median, 4), MathF.Round(c.Upper, 4), c.Replicas);
    }
}

public class ReplicaVerdictTests
{
    /// <summary>
    /// A tie counts as a run but as a win for neither half, so the first case gives 3 of 4. The
    /// half with more wins is named, even when it is the right one, as in the second case. Equal
    /// names get Left and Right in the medians so that they can be told apart. An even number of
    /// runs averages the two middle peaks: 27 and 30 give 28.5.
    /// </summary>
    public static TheoryData<string, string, (long Left, long Right)[], string, string> Cases => new()
    {
        { "Lockdown", "Free movement", [(27, 50), (30, 49), (26, 50), (50, 50)], "Lockdown peak lower in 3 of 4 runs", "median peak: Lockdown 28.5, Free movement 50" },
        { "Free movement", "Lockdown", [(50, 27), (49, 30), (20, 31)], "Lockdown peak lower in 2 of 3 runs", "median peak: Free movement 49, Lockdown 30" },
        { "Free", "Free", [(40, 41), (42, 40), (45, 45)], "Neither peak lower more often: each lower in 1 of 3 runs", "median peak: Left Free 42, Right Free 41" },
        { "Free", "Lockdown", [(40, 40), (45, 45)], "Both peaks equal in all 2 runs", "median peak: Free 42.5, Lockdown 42.5" },
        { "Custom", "Distancing 75%", [(10, 20)], "Custom peak lower in 1 run", "median peak: Custom 10, Distancing 75% 20" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_says_which_peak_was_lower_how_often_and_the_legend_the_median_peaks(string left, string right, (long Left, long Right)[] peaks,
        string expected, string medians)
    {
        // Only the peaks differ between rows, and both texts are built from the same list, so the
        // verdict and the medians are checked against the same runs.
        var rows = peaks.Select((p, i) => new EnsembleRow(i, i, Summary(p.Left), Summary(p.Right))).ToList();
        Assert.Equal(expected, ReplicaVerdict.Text(left, right, rows));
        Assert.Equal(medians, ReplicaVerdict.Medians(left, right, rows));
    }

    /// <summary>
    /// A cut name keeps 19 characters and gets three dots, 22 in all; a short one comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Lockdown", "Lockdown")]
    [InlineData("a-very-long-scenario-file-name-of-mine", "a-very-long-scenari...")]
    public void Long_names_are_cut_so_the_line_keeps_its_strip(string name, string shown) => Assert.Equal(shown, ReplicaVerdict.Shorten(name));

    [Fact]
    public void No_finished_replicas_say_nothing()
    {
        // With no rows there is no median to take, so both texts must return empty before they
        // reach the arithmetic that refuses an empty list.
        Assert.Equal("", ReplicaVerdict.Text("Free", "Lockdown", []));
        Assert.Equal("", ReplicaVerdict.Medians("Free", "Lockdown", []));
    }

    private static SideSummary Summary(long peak) => SideSummary.Of([new CountRow(1, 1 / 60.0, 50 - peak, peak, 0)]);
}

public class ReplicaPlanTests
{
    /// <summary>
    /// Workers are the cores less one, at least 1 and at most 32. Replicas are eight per worker up
    /// to 32, so 4 cores give 3 workers and 24 replicas, and from 5 cores on the replica count
    /// stays at 32.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1)]
    [InlineData(2, 8, 1)]
    [InlineData(3, 16, 2)]
    [InlineData(4, 24, 3)]
    [InlineData(5, 32, 4)]
    [InlineData(16, 32, 15)]
    [InlineData(64, 32, 32)]
    public void One_core_stays_with_the_window_and_small_machines_run_fewer_replicas(int cores, int replicas, int workers)
    {
        var plan = ReplicaPlan.ForMachine(cores);
        Assert.Equal((replicas, workers), (plan.Replicas, plan.Workers));
        Assert.True(plan.IsEnabled);
    }

    [Fact]
    public void A_chosen_count_is_bounded()
    {
        Assert.False(ReplicaPlan.WithReplicas(0, 8).IsEnabled);
        // There are never more workers than replicas in these cases: 4 replicas on 16 cores use 4,
        // while 100 replicas on 8 cores use the 7 that are left beside the window. Zero is a valid
        // choice that switches the replicas off; a negative count or one above the maximum throws.
        Assert.Equal(new ReplicaPlan(4, 4), ReplicaPlan.WithReplicas(4, 16));
        Assert.Equal(new ReplicaPlan(100, 7), ReplicaPlan.WithReplicas(100, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => ReplicaPlan.WithReplicas(-1, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => ReplicaPlan.WithReplicas(ReplicaPlan.MaxReplicas + 1, 8));
    }

    [Fact]
    public void A_replica_thread_runs_below_the_window()
    {
        int? before = null, after = null;
        var lowered = false;
        // The priority belongs to a thread, so lowering is tried on one of its own; on the test's
        // thread it would slow whatever runs there next. The values are read only after Join, when
        // the thread has written them.
        var thread = new Thread(() =>
        {
            before = BackgroundPriority.CurrentPolicy();
            lowered = BackgroundPriority.LowerCurrentThread();
            after = BackgroundPriority.CurrentPolicy();
        });
        thread.Start();
        thread.Join();
        Assert.True(lowered);
        Assert.Equal(ThreadPriority.Normal, Thread.CurrentThread.Priority);
        // The scheduling policy is compared only on Linux. Elsewhere the test is content that
        // lowering reported success and that this thread kept its normal priority.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, before);
            Assert.Equal(BackgroundPriority.IdlePolicy, after);
            Assert.Equal(0, BackgroundPriority.CurrentPolicy()); // the test's own thread is untouched
        }
    }
}

public class ReplicaBandLayerTests : WithHost
{
    [Fact]
    public void The_layer_paints_the_band_and_the_median_into_its_own_transparent_picture()
    {
        // Anchors and pivot at zero make the size absolute, so the layer is 4 by 20 units and its
        // picture gets 4 columns and 20 rows. The step lets the layout settle before the band is
        // shown.
        var canvas = Engine.UI.ControlFactory.CreateCanvas();
        var rect = Engine.UI.ControlFactory.CreateRect(canvas.Transform, "Band");
        rect.LowerLeftAnchor = rect.UpperRightAnchor = System.Numerics.Vector2.Zero;
        rect.Pivot = System.Numerics.Vector2.Zero;
        rect.SizeBeyondAnchors = new System.Numerics.Vector2(4f, 20f);
        var band = rect.SceneObject.AddComponent<EngineReplicaBand>();
        Host.Step();

        // Population 20 over 20 rows: one row per agent. Column 0: band from 4 to 10 (rows 4 to 9), the
        // median line on the two rows around 7; column 1 absent;
        // column 2 all replicas at 0: no area, the median line on the bottom row.
        band.Show([new BandColumn(4, 7, 10, 5), null, new BandColumn(0, 0, 0, 5), new BandColumn(2.5f, 3, 3.5f, 5)], 20);
        var picture = Assert.IsType<Engine.Rendering.Texture>(band.Picture);
        Assert.Equal((4, 20), (picture.Width, picture.Height));
        // Turns one picture column into a string, bottom row first. It reads the live texture at
        // each call, so the same helper shows the state after Clear.
        string Column(int x) => string.Concat(Enumerable.Range(0, 20).Select(y => Kind(picture.GetPixelBytes(x, y))));
        //                         rows 0 ..................... 19
        Assert.Equal("....aammaa..........", Column(0));
        Assert.Equal("....................", Column(1));
        Assert.Equal("m...................", Column(2));
        // The band from 2.5 to 3.5 is no wider than the median line, which is painted on top: rows
        // 2 and 3 show the median and no area is left visible.
        Assert.Equal("..mm................", Column(3));
        Assert.Equal(4, band.Mesh.CurrentVertCount); // one quad, however long the band

        // Clearing has to empty the existing picture as well as the mesh, because the check still
        // reads the texture fetched before.
        band.Clear();
        Assert.Equal("....................", Column(0));
        Assert.Equal(0, band.Mesh.CurrentVertCount);
    }

    /// <summary>
    /// Names a pixel for the strings above. Transparency is tested first, so the colour under zero
    /// alpha does not matter, and an unexpected colour becomes a question mark that fails the
    /// comparison.
    /// </summary>
    private static char Kind(Engine.Core.ColorBytes p)
    {
        Engine.Core.ColorBytes area = EngineReplicaBand.AreaColor, median = EngineReplicaBand.MedianColor;
        if (p.A == 0) return '.';
        if (p.Equals(area)) return 'a';
        return p.Equals(median) ? 'm' : '?';
    }
}

/// <summary>The replicas behind the simulation screen, in a headless world with a small plan.</summary>
public class ReplicaBandSceneTests
{
    /// <summary>
    /// An upper limit for waiting on real threads: a stuck replica makes the test fail after this
    /// time, where an open wait would hang the test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Three replicas on two workers force one worker to take a second replica, so handing out the
    /// remaining work is tested too.
    /// </summary>
    private static readonly ReplicaPlan Plan = new(3, 2);

    /// <summary>
    /// Installs the bands before the scene loads and hands back both objects. The caller owns the
    /// host and must dispose it, which also ends the replicas.
    /// </summary>
    private static (HeadlessHost Host, ReplicaBands Bands) Screen(int seed = 7)
    {
        ReplicaBands? bands = null;
        var host = Hosts.WithScene(seed: seed, beforeLoad: runtime => bands = ReplicaBands.Install(runtime, Plan));
        return (host, bands!);
    }

    /// <summary>
    /// The request the screen is expected to build for itself from its default scenarios. Running
    /// it directly gives the reference results, so the scenarios, length and size here must match
    /// the scene's.
    /// </summary>
    private static RunRequest Template(int seed) => new()
    {
        Left = ScenarioChoice.Resolve("Free", out _)!,
        Right = ScenarioChoice.Resolve("Lockdown", out _)!,
        Seed = seed,
        Paired = true,
        Seconds = 40,
        Width = 1280,
        Height = 720,
    };

    private static void Press(Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        button.OnClick.Invoke();
    }

    [Fact]
    public void Replicas_start_with_Start_and_end_with_the_verdict_of_an_ensemble_of_the_same_seeds()
    {
        var (host, bands) = Screen();
        using var _ = host;
        var screen = new ScreenParts(host);
        host.Step(10);
        // Ten frames without Start must not create a runner: the replicas wait for the button and
        // do not begin with the scene.
        Assert.Null(bands.Runner);
        Assert.Empty(bands.Started);

        Press(screen.Playback.startButton);
        host.Step();
        var runner = Assert.Single(bands.Started);
        Assert.Same(runner, bands.Runner);
        Assert.Equal(7, runner.Template.Seed);
        Assert.True(runner.Template.Paired);
        // Replicas run on their own threads, so stepping the host does not bring them to an end;
        // the test has to block here.
        Assert.True(runner.Wait(Patience), "the replicas did not finish");
        Assert.True(runner.IsComplete, runner.Failure);
        Assert.Equal(0, runner.ActiveWorkers);
        // The runner is done, but verdict and band are written by the screen, which needs a frame
        // to notice.
        host.Step();

        var ensemble = EnsembleRunner.Run(Template(7), Plan.Replicas, 2, CancellationToken.None);
        // Equal rows in equal order show that neither the threads nor the drawn screen influence a
        // replica's result.
        Assert.Equal(ensemble, runner.Rows);
        // The halves by the names their dropdowns show.
        var expected = ReplicaVerdict.Text("Free movement", "Lockdown", ensemble);
        Assert.StartsWith("Lockdown peak lower in ", expected);
        Assert.Equal(expected, bands.Verdict!.Content);
        Assert.Equal(ReplicaVerdict.Medians("Free movement", "Lockdown", ensemble), bands.Medians!.Content);

        // The band covers the whole graph, for the whole population, with the legend beside it.
        var band = bands.Band(true)!;
        Assert.Equal(50, band.Population);
        Assert.Equal(band.ColumnCount, band.Columns.Count);
        Assert.True(band.ColumnCount > 100);
        // Since the replicas have all finished, no column may be null, and each must count all
        // three. The next check asks for some spread, as a band of zero height would pass this
        // one.
        Assert.All(band.Columns, c => Assert.Equal(Plan.Replicas, Assert.NotNull(c).Replicas));
        Assert.Contains(band.Columns, c => c!.Value.Upper > c.Value.Lower);
        Assert.Contains("3 replicas", bands.Legend!.Content);
        Assert.True(band.Mesh.CurrentVertCount > 0);
    }

    [Fact]
    public void A_replica_repeats_the_paired_comparison_of_its_derived_seed()
    {
        var (host, bands) = Screen(seed: 11);
        using var _ = host;
        host.Step(10);
        Press(new ScreenParts(host).Playback.startButton);
        var runner = bands.Runner!;
        Assert.True(runner.Wait(Patience));
        Assert.True(runner.IsComplete, runner.Failure);

        // Replica 1 gets the seed that Seeds derives from 11 and index 1. Running that seed alone,
        // without graphs, must give the same infected count in each frame on both halves.
        var alone = ComparisonWorld.Run(Template(11) with { Seed = Seeds.ForRun(11, 1) }, CancellationToken.None, withGraphs: false)!;
        foreach (var (curve, side) in new[] { (runner.Left[1], alone.Left), (runner.Right[1], alone.Right) })
        {
            Assert.Equal(side.Rows.Count, curve.Count);
            Assert.Equal(side.Rows.Select(r => (int)r.Infected), Enumerable.Range(0, curve.Count).Select(curve.InfectedAt));
        }
        // Another replica has another seed, and with it another course.
        Assert.NotEqual(Enumerable.Range(0, runner.Left[0].Count).Select(runner.Left[0].InfectedAt),
            Enumerable.Range(0, runner.Left[1].Count).Select(runner.Left[1].InfectedAt));
    }

    [Fact]
    public void Reset_and_a_scenario_change_stop_the_replicas_and_clear_the_layers()
    {
        var (host, bands) = Screen();
        using var _ = host;
        var screen = new ScreenParts(host);
        host.Step(10);

        Press(screen.Playback.startButton);
        host.Step(3);
        var first = bands.Runner!;
        Press(screen.Playback.stopButton);
        host.Step();
        Assert.Same(first, bands.Runner); // Stop leaves the replicas running: they describe the scenarios
        Press(screen.Playback.resetButton);
        // There is no step between the button and this check, so Reset has to drop the runner at
        // once and not in the next frame.
        Assert.Null(bands.Runner);
        Assert.True(first.IsCancelled);
        // Cancelling only asks the threads to stop. The frame total below is meaningful only after
        // Wait has confirmed their end.
        Assert.True(first.Wait(Patience), "the replicas went on after Reset");
        Assert.Equal(0, first.ActiveWorkers);
        var framesAtStop = first.Left.Sum(c => c.Count);
        host.Step(5);
        Assert.Equal(framesAtStop, first.Left.Sum(c => c.Count));
        Assert.Empty(bands.Band(true)!.Columns);
        Assert.Equal("", bands.Verdict!.Content);

        Press(screen.Playback.startButton);
        host.Step(2);
        var second = bands.Runner!;
        Assert.NotSame(first, second);
        var service = ServiceLocator.SimulationService();
        // Giving the right half the left half's config is already a scenario change. As with
        // Reset, the runner must be gone right after the call.
        service.SetSimulationConfig(false, service.LeftSideConfig);
        Assert.Null(bands.Runner);
        Assert.True(second.IsCancelled);
        Assert.True(second.Wait(Patience), "the replicas went on after the scenario changed");
        Assert.Equal(0, second.ActiveWorkers);
        // Started keeps cancelled runners too, in the order they were created, while Runner holds
        // just the current one or null.
        Assert.Equal([first, second], bands.Started);
    }

    [Fact]
    public void Workers_held_back_between_frames_still_finish_every_replica_alike()
    {
        var template = Template(3) with { Seconds = 5 };
        using var narrow = new ReplicaRunner(template, new ReplicaPlan(4, 3));
        // The number of allowed workers is clamped between zero and the plan's workers: -5 becomes
        // 0 here, and 99 becomes 3 below.
        narrow.AllowedWorkers = -5;
        Assert.Equal(0, narrow.AllowedWorkers);
        // Starting with none allowed holds the workers back from the outset. Raising the number to
        // 1 afterwards must wake them, or the wait runs into its time limit.
        narrow.Start();
        narrow.AllowedWorkers = 1;
        Assert.True(narrow.Wait(Patience), "a held-back worker never got its turn");
        Assert.True(narrow.IsComplete, narrow.Failure);

        using var wide = new ReplicaRunner(template, new ReplicaPlan(4, 3));
        wide.AllowedWorkers = 99;
        Assert.Equal(3, wide.AllowedWorkers);
        wide.Start();
        Assert.True(wide.Wait(Patience));
        // The rows must not depend on how many workers ran at a time, neither in their values nor
        // in their order.
        Assert.Equal(wide.Rows, narrow.Rows);
        Assert.Equal(4, narrow.Rows.Count);
    }

    [Fact]
    public void Closing_the_world_ends_the_replicas()
    {
        var (host, bands) = Screen();
        host.Step(10);
        Press(new ScreenParts(host).Playback.startButton);
        host.Step(2);
        var runner = bands.Runner!;
        // Disposed by hand, because the disposal is what is tested. HasEnded is then read without
        // waiting, so Dispose itself must not return before the threads are finished.
        host.Dispose();
        Assert.True(runner.IsCancelled);
        Assert.True(runner.HasEnded, "a replica thread outlived the world");
        Assert.Equal(0, runner.ActiveWorkers);
    }

    [Fact]
    public void A_custom_record_runs_with_its_own_values_and_B_hides_the_bands()
    {
        var (host, bands) = Screen();
        using var _ = host;
        host.Step(10);
        var service = ServiceLocator.SimulationService();
        // The config is cloned because changing the service's own object would alter the left half
        // without going through SetSimulationConfig.
        var custom = Engine.Core.EngineObject.Clone(service.LeftSideConfig);
        custom.Name = "Scenarios/Custom";
        custom.actorCount = 30;
        custom.simulationTimeInSeconds = 12;
        service.SetSimulationConfig(true, custom);
        host.Step(3);
        Press(new ScreenParts(host).Playback.startButton);
        var runner = bands.Runner!;
        Assert.True(runner.Wait(Patience));
        Assert.True(runner.IsComplete, runner.Failure);
        // Each half keeps its own population, 30 against 50. The left half's 12 seconds do not
        // shorten the run, which stays at 40.
        Assert.Equal(30, runner.Left[0].Population);
        Assert.Equal(50, runner.Right[0].Population);
        Assert.Equal(40, runner.Template.Seconds);
        host.Step();
        Assert.StartsWith("Custom", runner.Template.Left.Label);
        Assert.Equal(30, bands.Band(true)!.Population);

        Assert.True(bands.Band(true)!.Enabled);
        // The key hides the layers on both halves, and the same key brings them back; the runner
        // is not involved.
        host.PressKey(Engine.Input.Key.B);
        Assert.False(bands.BandsVisible);
        Assert.False(bands.Band(true)!.Enabled);
        Assert.False(bands.Band(false)!.Enabled);
        host.PressKey(Engine.Input.Key.B);
        Assert.True(bands.Band(true)!.Enabled);
    }

    [Fact]
    public void The_graph_texture_is_painted_exactly_as_without_replicas()
    {
        // Plays one world with the same seed and the same number of frames, with or without
        // replicas, and returns a copy of the left graph's bytes. The copy is needed because the
        // host is disposed on return.
        static byte[] Painted(bool withReplicas)
        {
            var host = Hosts.WithScene(seed: 5, beforeLoad: withReplicas ? runtime => ReplicaBands.Install(runtime, Plan) : null);
            using var _ = host;
            host.Step(10);
            Press(new ScreenParts(host).Playback.startButton);
            host.Step(600);
            // Nothing was installed in the plain world, so Of may give null there and the wait is
            // skipped.
            var runner = ReplicaBands.Of(host.Runtime)?.Runner;
            if (withReplicas) Assert.NotNull(runner);
            runner?.Wait(Patience);
            // This frame runs in both worlds, so the frame counts stay equal; with replicas it
            // also lets the finished band be drawn before the copy is taken.
            host.Step();
            return new ScreenParts(host).Graph(true).Texture!.RawData.ToArray();
        }

        var plain = Painted(false);
        // Two blank pictures would be equal as well, so the plain one must contain something
        // first.
        Assert.Contains(plain, b => b != 0);
        Assert.Equal(plain, Painted(true));
    }
}
