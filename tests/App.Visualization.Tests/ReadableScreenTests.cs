/*
 * Builds the simulation screen in a headless host, lets it run, and measures the laid-out texts
 * and graphs as screen rectangles. The layout tests set a scene with Playing or Hosts.WithScene,
 * write long or paused-state contents, step the host so the layout follows, then turn each running
 * text into its Ink rectangle and compare those with Overlap. Rectangles are in screen pixels with
 * y growing upwards, while font sizes and preferred sizes are in canvas units and need the canvas
 * scale first. The remaining tests check the time axis, the elapsed readout and how that readout
 * shortens when its neighbour needs room.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Comparison;
using Vantor.App.Replicas;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>
/// The texts of the screen as drawn, at the sizes people use: no text over another, over a container or
/// over a graph's picture, none below the least pixel size, and a graph tall enough to read with its axes.
/// </summary>
public class ReadableScreenTests
{
    /// <summary>
    /// The same six sizes are written out again in SizesWithAndWithoutDisease, so a size added here
    /// reaches only the graph test until it is added there too.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 },
        { 1000, 700 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1920, 600 },
        { 900, 1400 },
    };

    /// <summary>Where a text's letters go on the screen: its preferred size, placed in its box by its alignment.</summary>
    private static Rect Ink(Text text, float scale)
    {
        // The box is already in screen pixels, but the preferred size is not, hence the scale
        // below. A text that may overflow keeps its full width, so letters running out of a narrow
        // box are still measured.
        var box = LayoutRectMath.GetScreenRect(text.LayoutRect);
        var w = Math.Min(text.PreferredWidth * scale, text.HorizontalOverflow == HorizontalOverflowMode.Overflow ? float.MaxValue : box.Width);
        // Height is cut to the box whatever the overflow mode, so a text too tall for its box is
        // not reported by this rectangle.
        var h = Math.Min(text.PreferredHeight * scale, box.Height);
        // The alignment is read from its name: the ending picks the horizontal edge, the start the
        // vertical one, and any other name is centred. A text 40 units wide at scale 1.5 is 60 px
        // wide, so right-aligned in a box ending at 300 it starts at 240.
        var a = text.Alignment.ToString();
        var x = a.EndsWith("Left") ? box.XMin : a.EndsWith("Right") ? box.XMax - w : box.Center.X - w / 2f;
        var y = a.StartsWith("Upper") ? box.YMax - h : a.StartsWith("Lower") ? box.YMin : box.Center.Y - h / 2f;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count, so boxes that merely
    /// touch, or differ by rounding, pass. With one ending at 10, another starting at 9.6 is clear
    /// of it (9.6 is not below 9.5) and one starting at 9.4 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>
    /// Pairs each of the six sizes with both disease settings, which gives twelve runs, since the
    /// disease adds texts that compete for the same room.
    /// </summary>
    public static TheoryData<int, int, bool> SizesWithAndWithoutDisease()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (800, 600), (1000, 700), (1280, 720), (1920, 1080), (1920, 600), (900, 1400) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    /// <summary>A left half with everything a bar can show: exposed, dead, static agents and a hospital capacity.</summary>
    private static Vantor.App.Simulation.EngineDelivery.SimulationConfig Outbreak() => Configs.New(c =>
    {
        // These values must keep the disease key and the capacity label switched on: the
        // longest-texts test asserts both before it measures anything.
        c.actorCount = 120;
        c.actorSize = 0.14f;
        c.staticPercentage = 0.5f;
        c.IncubationSeconds = 1.5f;
        c.FatalityShare = 0.3f;
        c.HospitalCapacity = 0.25f;
        c.OverCapacityFactor = 2f;
    });

    /// <summary>
    /// Returns a host that has already played three seconds, and the caller must dispose it. The
    /// bands come from the beforeLoad callback, which has to run before WithScene returns, or the
    /// out value would be null.
    /// </summary>
    private static HeadlessHost Playing(int width, int height, out ReplicaBands bands, bool disease = false)
    {
        ReplicaBands? installed = null;
        var host = Hosts.WithScene(width, height, beforeLoad: runtime =>
        {
            // One replica on one worker is enough here: the tests need the texts that come with
            // the bands, not their statistics.
            installed = ReplicaBands.Install(runtime, new ReplicaPlan(1, 1));
            // The choice is set before the scene loads, so that the scene starts with this config
            // and nothing has to be switched afterwards.
            if (disease) InitialChoice.Set(true, Outbreak());
        });
        bands = installed!;
        var screen = new ScreenParts(host);
        screen.Playback.startButton!.OnClick.Invoke();
        // The graph test relies on this length when it expects a readout beginning with "3.0 s".
        host.StepSeconds(3);
        return host;
    }

    [Theory]
    [MemberData(nameof(SizesWithAndWithoutDisease))]
    public void No_text_covers_another_a_container_or_a_graph_at_their_longest(int width, int height, bool disease)
    {
        using var host = Playing(width, height, out var bands, disease);
        var screen = new ScreenParts(host);
        var canvas = Hosts.Find<Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas");
        var scale = canvas.ScaleFactor;
        foreach (var left in new[] { true, false })
        {
            // Four digits in each counter, far beyond the 120 agents configured, make the texts
            // wide. They are set on the widgets directly, without a simulation of that size.
            screen.Counters(left).SetCounts(5000, 5000, 5000);
            screen.Graph(left).peakWidget!.SetData(39.99f, 5000, 5000);
        }
        if (disease)
        {
            screen.Counters(true).SetDiseaseCounts(5000, 5000);
            // Without these two checks the loops below could pass simply because the disease texts
            // were never shown.
            Assert.True(screen.Counters(true).IsKeyShown);
            Assert.True(screen.Graph(true).CapacityLabel!.IsRunning);
        }
        // The longest lines about both halves: the longest names a verdict writes.
        var name = ReplicaVerdict.Shorten("a scenario of a rather long name");
        // A single row with unequal peaks, 33 against 49, gives the sentence that names a half
        // instead of the one for equal peaks. The added "2" keeps the two names different, because
        // equal names are written with Left and Right in front.
        var rows = new[] { new EnsembleRow(0, 0, Summary(33), Summary(49)) };
        host.Step();
        bands.Verdict!.Content = ReplicaVerdict.Text(name, name + "2", rows);
        bands.Medians!.Content = ReplicaVerdict.Medians(name, name + "2", rows);
        bands.Legend!.Content = "256 replicas: median, middle 80 % (B)";
        // The new contents are measured only after another step, so that the layout has had a
        // frame to react to them.
        host.Step();

        // Hidden and empty texts are left out because they draw no letters, though their boxes may
        // well lie over something else.
        var texts = canvas.SceneObject.GetComponentsInChildren<Text>()
            .Where(t => t.IsRunning && t.Content.Length > 0)
            .Select(t => (Name: t.SceneObject.Name, Ink: Ink(t, scale), Text: t))
            .ToList();
        // These three guard the filter above: if the verdict, the axis labels or the readouts were
        // missing, the overlap checks would pass without having tested them.
        Assert.Contains(texts, t => t.Name == "ReplicaVerdict");
        Assert.Contains(texts, t => t.Name.StartsWith("TimeLabel"));
        Assert.Contains(texts, t => t.Name.EndsWith("Elapsed"));
        var containers = new[] { LayoutTests.ContainerOnScreen(true), LayoutTests.ContainerOnScreen(false) };
        var graphs = new[] { screen.Graph(true), screen.Graph(false) }.Select(g => LayoutRectMath.GetScreenRect((LayoutRect)g.Transform)).ToArray();
        // The banner takes a strip at the bottom of the window, so its height is the lowest y a
        // text may reach, in place of zero.
        var banner = SimulationScene.BannerHeight(width, height);
        foreach (var (n, ink, text) in texts)
        {
            // The least size holds on the screen, after scaling: a font of 15 units at scale 0.8
            // is just 12 px. The small tolerance only absorbs float rounding.
            Assert.True(text.FontSize * scale >= 12f - 1e-3f, $"'{text.Content}' is {text.FontSize * scale} px at {width}x{height}");
            Assert.True(ink.XMin >= -0.5f && ink.XMax <= width + 0.5f && ink.YMin >= banner - 0.5f && ink.YMax <= height + 0.5f,
                $"{n} '{text.Content}' {ink} leaves the screen above the banner at {width}x{height}");
            foreach (var c in containers) Assert.False(Overlap(ink, c), $"{n} '{text.Content}' {ink} covers a container {c} at {width}x{height}");
            // The peak marker's label and the capacity's label belong to the graph; every other text stays off it.
            if (text.Transform.Parent?.Name == "LabelBackdrop") continue;
            // Labels on a backdrop have skipped just this check. They were still measured against
            // the screen and the containers, and they still take part in the pairwise comparison
            // below.
            foreach (var g in graphs) Assert.False(Overlap(ink, g), $"{n} '{text.Content}' {ink} covers a graph {g} at {width}x{height}");
        }
        // Texts inside a button or a dropdown share their control's box by design; the rest never meet.
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Ink, texts[j].Ink),
                    $"'{texts[i].Text.Content}' {texts[i].Ink} overlaps '{texts[j].Text.Content}' {texts[j].Ink} at {width}x{height}");
    }

    /// <summary>
    /// Paused, at the panel's upper place (idle) and its lower one (playing): the panel's texts (the
    /// button's label, the band's, the speed and the steps) are readable, stay inside the panel and on
    /// the screen, and none covers another or a container.
    /// </summary>
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(900, 1400, false)]
    [InlineData(900, 1400, true)]
    public void Paused_the_panel_says_so_without_one_text_covering_another(int width, int height, bool playing)
    {
        // The idle case needs no replicas or played time, so it takes the plain scene. Start or
        // Stop on the button follows from this choice and is asserted below.
        using var host = playing ? Playing(width, height, out _) : Hosts.WithScene(width, height);
        var screen = new ScreenParts(host);
        var canvas = Hosts.Find<Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas");
        var scale = canvas.ScaleFactor;
        // Pausing stops the simulation's pace but not the frames: the step that follows is what
        // lets the panel show its paused state.
        host.Runtime.Pace.SetPaused(true);
        host.Step();
        var panel = LayoutRectMath.GetScreenRect(screen.Playback.content!);
        var texts = screen.Playback.content!.SceneObject.GetComponentsInChildren<Text>()
            .Where(t => t.IsRunning && t.Content.Length > 0)
            .Select(t => (Ink: Ink(t, scale), Text: t))
            .ToList();
        Assert.Contains(texts, t => t.Text.Content == "PAUSED (P)");
        // The button must keep its own word next to the pause band, so the two are looked up as
        // separate texts.
        Assert.Contains(texts, t => t.Text.Content == (playing ? "Stop" : "Start"));
        Assert.Contains(texts, t => t.Text.Content == "x1");
        var containers = new[] { LayoutTests.ContainerOnScreen(true), LayoutTests.ContainerOnScreen(false) };
        Assert.True(panel.XMin >= 0f && panel.XMax <= width && panel.YMin >= 0f && panel.YMax <= height, $"the panel {panel} leaves the {width}x{height} screen");
        foreach (var (ink, text) in texts)
        {
            Assert.True(text.FontSize * scale >= 12f - 1e-3f, $"'{text.Content}' is {text.FontSize * scale} px at {width}x{height}");
            // Half a pixel of slack is given against the panel's edges. The panel itself got none
            // against the screen, so the texts stay on the screen to within that half pixel.
            Assert.True(ink.XMin >= panel.XMin - 0.5f && ink.XMax <= panel.XMax + 0.5f && ink.YMin >= panel.YMin - 0.5f && ink.YMax <= panel.YMax + 0.5f,
                $"'{text.Content}' {ink} leaves the panel {panel} at {width}x{height}");
            foreach (var c in containers) Assert.False(Overlap(ink, c), $"'{text.Content}' {ink} covers a container {c} at {width}x{height}");
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Ink, texts[j].Ink),
                    $"'{texts[i].Text.Content}' {texts[i].Ink} overlaps '{texts[j].Text.Content}' {texts[j].Ink} at {width}x{height}");

        // Resumed, the band goes and the button's label has its whole face again.
        host.Runtime.Pace.SetPaused(false);
        host.Step();
        // The label is taken from the button that is showing, as start and stop are separate
        // buttons. Its rectangle must equal the button's exactly, which proves that the room lent
        // to the pause band was given back.
        var label = (playing ? screen.Playback.stopButton : screen.Playback.startButton)!.Transform.Find("Label")!;
        Assert.Equal(LayoutRectMath.GetScreenRect((LayoutRect)label.Parent!), LayoutRectMath.GetScreenRect((LayoutRect)label));
        Assert.DoesNotContain(screen.Playback.content!.SceneObject.GetComponentsInChildren<Text>(), t => t.IsRunning && t.Content == "PAUSED (P)");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_graph_takes_a_sixth_of_the_window_and_its_time_axis_ends_at_the_time_span(int width, int height)
    {
        using var host = Playing(width, height, out _);
        var screen = new ScreenParts(host);
        foreach (var left in new[] { true, false })
        {
            var graph = screen.Graph(left);
            var picture = LayoutRectMath.GetScreenRect((LayoutRect)graph.Transform);
            // One pixel is allowed for rounding: at 1080 px the graph needs 179 px, at 600 px it
            // needs 99.
            Assert.True(picture.Height >= height / 6f - 1f, $"the graph is {picture.Height} px high in a window {height} px high");
            // One texture pixel per column, as painted.
            Assert.Equal((int)((LayoutRect)graph.Transform.Parent!).Rect.Width, graph.Texture!.Width);
            // The axes and the readout hang two levels above the graph picture, so moving the
            // picture in the hierarchy breaks these lookups.
            var axes = graph.Transform.Parent!.Parent!.SceneObject.GetComponent<EngineGraphAxes>()!;
            Assert.Equal("0", axes.TimeLabels[0].Content);
            // The last label has to be the span itself and not merely the last round tick before
            // it.
            Assert.Equal("40 s", axes.TimeLabels[^1].Content);
            Assert.Equal(["0 %", "50 %", "100 %"], axes.ShareLabels.Select(l => l.Content));
            var readout = graph.Transform.Parent!.Parent!.Find(left ? "LeftElapsed" : "RightElapsed")!.SceneObject.GetComponent<Text>()!;
            Assert.StartsWith("3.0 s", readout.Content);
        }
    }

    /// <summary>
    /// The step depends on the pixels between labels. For 40 s over 600 px, steps of 5 s lie 75 px
    /// apart. Over 250 px, steps of 10 s would leave only 62.5 px, so 20 s with 125 px is expected.
    /// </summary>
    [Theory]
    [InlineData(40f, 600f, 5f)]
    [InlineData(40f, 250f, 20f)]
    [InlineData(120f, 300f, 30f)]
    [InlineData(3f, 400f, 1f)]
    public void Time_ticks_take_a_round_step_that_leaves_room_for_their_labels(float duration, float width, float step) =>
        Assert.Equal(step, EngineGraphAxes.TickStep(duration, width));

    /// <summary>
    /// Seconds are shown with one decimal while running, so 12.34 becomes 12.3. Once finished only
    /// the span remains, and a graph that is not playing gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(true, false, 12.34f, 40f, "12.3 s of 40 s")]
    [InlineData(true, true, 40f, 40f, "Finished (40 s)")]
    [InlineData(false, false, 0f, 40f, "")]
    public void The_elapsed_readout_says_the_seconds_and_when_the_run_is_over(bool playing, bool finished, float elapsed, float duration, string expected) =>
        Assert.Equal(expected, EngineElapsedReadout.Text(playing, finished, elapsed, duration));

    [Fact]
    public void The_readout_says_finished_once_the_time_span_has_passed_and_not_after_a_stop()
    {
        using var host = Playing(1280, 720, out _);
        var screen = new ScreenParts(host);
        var duration = ServiceLocator.SimulationService().LeftSideConfig.simulationTimeInSeconds;
        // Three seconds have been played already, so stepping the full span again surely passes
        // the end.
        host.StepSeconds(duration);
        Assert.True(screen.Graph(true).IsFinished);
        // One more frame lets the readout pick up the finished state before its label is read.
        host.Step();
        var readout = Hosts.Find<EngineElapsedReadout>(r => r.Graph!.IsLeftSide()).Label!;
        Assert.StartsWith("Finished", readout.Content);

        using var stopped = Playing(1280, 720, out _);
        var other = new ScreenParts(stopped);
        // Stopped at three seconds, the same amount of stepping must not carry the graph to its
        // end.
        other.Playback.stopButton!.OnClick.Invoke();
        stopped.StepSeconds(duration);
        Assert.False(other.Graph(true).IsFinished);
    }

    [Fact]
    public void The_readout_follows_the_room_its_neighbour_leaves_while_its_own_time_stands_still()
    {
        using var host = Playing(1280, 720, out _);
        var screen = new ScreenParts(host);
        // Stopping freezes the elapsed time, so a later change of the label can only come from the
        // neighbour's width.
        screen.Playback.stopButton!.OnClick.Invoke();
        host.Step();
        var readout = Hosts.Find<EngineElapsedReadout>(r => r.Graph!.IsLeftSide());
        var graph = readout.Graph!;
        var full = EngineElapsedReadout.Text(graph.IsPlaying, graph.IsFinished, graph.ElapsedSeconds, graph.Duration);
        var kept = readout.Neighbour!.Content;
        Assert.Equal(full, readout.Label!.Content);

        // Only the neighbour changes: the same seconds must still be fitted to the room left.
        readout.Neighbour.Content = new string('W', 80);
        host.Step();
        // A readout that refreshed only when its seconds changed would still show the full text
        // here. Putting the neighbour's content back afterwards proves that the shortening is
        // undone as well.
        Assert.Equal(EngineElapsedReadout.Short(graph.IsPlaying, graph.IsFinished, graph.ElapsedSeconds, graph.Duration), readout.Label.Content);

        readout.Neighbour.Content = kept;
        host.Step();
        Assert.Equal(full, readout.Label.Content);
    }

    /// <summary>
    /// One row is a whole run here, so its infected count is also the peak: 33 gives 17 and 33 out
    /// of 50.
    /// </summary>
    private static SideSummary Summary(long peak) => SideSummary.Of([new CountRow(1, 1 / 60.0, 50 - peak, peak, 0)]);
}
