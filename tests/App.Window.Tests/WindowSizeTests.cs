/*
 * Compares screenshots of the real window with positions worked out from a headless copy of the
 * scene, at several sizes, after a resize, in the first frames and while the loader is up.
 * ReadPlaces supplies the boxes, AppProcess the picture, and the two Assert helpers count scenario
 * colours inside and outside those boxes. Further tests cover the F2 screenshot, the forwarding of
 * focus and minimising to components, and the parsing of resize scripts. Those on forwarding and
 * parsing run inside the test process and open no window.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Window.Tests;

/// <summary>The real window at several sizes and after a resize: what the screenshots show where.</summary>
public class WindowSizeTests
{
    /// <summary>A box of the screenshot (origin top left).</summary>
    private sealed record Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Left and top edges belong to the box, right and bottom do not; the edges stay fractional
        /// and are compared with whole pixels.
        /// </summary>
        public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
    }

    /// <summary>
    /// Each array has the left half at index 0 and the right at 1. A bar is the wider panel around
    /// a graph.
    /// </summary>
    private sealed record Places(Box[] Containers, Box[] Bars, Box[] Graphs);

    /// <summary>Where the pieces go, from the same scene laid out headless: started at one size, then resized to another.</summary>
    private static Places ReadPlaces(int width, int height, int finalWidth, int finalHeight)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions
        {
            Seed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourcesDirectory = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
        });
        // The scene has to be registered with this runtime before it can be loaded by name.
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step(4);
        // The resize comes after the scene is laid out at its first size, as in the window, so the
        // boxes include whatever a second layout does differently. With equal sizes this changes
        // nothing.
        host.Runtime.SetScreenSize(finalWidth, finalHeight);
        host.Step(2);
        // Turns the y axis over using the final height: at 720, a rectangle from 20 to 120 above
        // the bottom becomes 600 to 700 below the top.
        Box ToBox(Rect r) => new(r.XMin, finalHeight - r.YMax, r.XMax, finalHeight - r.YMin);
        var camera = Camera.Main!;
        var views = Engine.Core.EngineObject.FindAll<EngineSimulationView>().OrderBy(v => v.IsLeftSide() ? 0 : 1).ToArray();
        var containers = views.Select(v =>
        {
            // The corner points are in world units, so the camera must project them to pixels.
            // Points 2 and 1 are opposite corners, which is enough to span the container's box.
            var c = v.screenCollidersWidget!.GetScreenCornerPoints(0.2f, v.IsLeftSide());
            var a = camera.WorldToScreenPoint(new Vector3(c[2], 0f));
            var b = camera.WorldToScreenPoint(new Vector3(c[1], 0f));
            return ToBox(Rect.FromCorners(a.X, a.Y, b.X, b.Y));
        }).ToArray();
        var graphs = Engine.Core.EngineObject.FindAll<EngineGraphWidget>().OrderBy(g => g.IsLeftSide() ? 0 : 1).ToArray();
        // The bar is found as the graph's grandparent in the scene tree, so putting another level
        // between them would make this read the wrong rectangle.
        return new Places(
            containers,
            graphs.Select(g => ToBox(LayoutRectMath.GetScreenRect((LayoutRect)g.Transform.Parent!.Parent!))).ToArray(),
            graphs.Select(g => ToBox(LayoutRectMath.GetScreenRect((LayoutRect)g.Transform))).ToArray());
    }

    /// <summary>Healthy agents are drawn inside the containers only, and only the graphs share their colour.</summary>
    private static void AssertAgentsOnlyInContainers(AppProcess.Result shot, Places places, string size)
    {
        // Free's healthy colour is used for both halves, so the scenario on the right must share
        // it for its agents to be checked.
        var healthy = ScenarioColors.Of("Free", "normalColor");
        bool InAny(Box[] boxes, int x, int y) => boxes.Any(b => b.Contains(x, y));
        var inside = shot.Count((x, y) => InAny(places.Containers, x, y), healthy);
        // The bars are left out because the graphs paint in the healthy colour too. Anywhere else
        // a single such pixel fails the test, and that includes the top row.
        var outside = shot.Count((x, y) => !InAny(places.Containers, x, y) && !InAny(places.Bars, x, y), healthy);
        Assert.True(inside > 1000, $"{size}: only {inside} healthy pixels in the containers");
        Assert.True(outside == 0, $"{size}: {outside} healthy pixels outside the containers and the graphs");
    }

    /// <summary>
    /// Looks for each side's infected and healthy colours inside its graph, reading them from the
    /// scenario the app shows on that side when none is given.
    /// </summary>
    private static void AssertGraphsPainted(AppProcess.Result shot, Places places, string size)
    {
        for (var side = 0; side < 2; side++)
        {
            var scenario = side == 0 ? "Free" : "Lockdown";
            var graph = places.Graphs[side];
            var infected = shot.Count(graph.Contains, ScenarioColors.Of(scenario, "infectedColor"));
            var healthy = shot.Count(graph.Contains, ScenarioColors.Of(scenario, "normalColor"));
            Assert.True(infected > 100 && healthy > 100, $"{size} side {side}: the graph shows {infected} infected and {healthy} healthy pixels");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void At_each_size_the_top_row_stays_off_the_containers_and_the_graphs_paint(int width, int height)
    {
        // Start and final size are the same here, so the second layout pass in ReadPlaces has
        // nothing to move.
        var places = ReadPlaces(width, height, width, height);
        var shot = AppProcess.RunWithScreenshot("--autoplay", "--frames", "420", "--seed", "4", "--fixed-step", "0.016666668",
            "--width", $"{width}", "--height", $"{height}");
        Assert.Equal(0, shot.ExitCode);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        AssertAgentsOnlyInContainers(shot, places, $"{width}x{height}");
        AssertGraphsPainted(shot, places, $"{width}x{height}");
    }

    [Fact]
    public void A_window_resized_during_a_run_is_laid_out_again_and_its_graphs_keep_their_picture()
    {
        // The boxes follow the same path as the window, 1280 wide first and then 1000, and are
        // measured in the final size.
        var places = ReadPlaces(1280, 720, 1000, 720);
        // The resize at frame 300 of 420 leaves 120 frames for the new layout, and most of the
        // graph has been painted before it, so a graph cleared by the resize would have little
        // time to fill again.
        var shot = AppProcess.RunWithScreenshot("--autoplay", "--frames", "420", "--seed", "4", "--fixed-step", "0.016666668",
            "--width", "1280", "--height", "720", "--resize", "1000x720@300");
        Assert.Equal(0, shot.ExitCode);
        // The screenshot is taken after the resize, so it must have the new size and not the one
        // on the command line.
        Assert.Equal((1000, 720), (shot.Width, shot.Height));
        AssertAgentsOnlyInContainers(shot, places, "1280x720 resized to 1000x720");
        AssertGraphsPainted(shot, places, "1280x720 resized to 1000x720");
    }

    [Fact]
    public void In_the_first_frames_the_graphs_show_the_bars_colour_not_white()
    {
        var places = ReadPlaces(1280, 720, 1280, 720);
        // Each frame count is a separate run of the app, whose screenshot shows the picture that
        // early in its life.
        foreach (var frames in new[] { "3", "4" })
        {
            var shot = AppProcess.RunWithScreenshot("--frames", frames, "--seed", "4", "--width", "1280", "--height", "720");
            for (var side = 0; side < 2; side++)
            {
                var graph = places.Graphs[side];
                var area = (int)((graph.X1 - graph.X0) * (graph.Y1 - graph.Y0));
                var white = shot.Count(graph.Contains, (255, 255, 255), tolerance: 30);
                // The black tolerance is much tighter than the white one because the bars are dark
                // themselves and must not count as black.
                var black = shot.Count(graph.Contains, (0, 0, 0), tolerance: 8);
                Assert.True(white == 0 && black == 0, $"frame {frames} side {side}: {white} white and {black} black pixels in the graph of {area}");
            }
        }
    }

    /// <summary>
    /// Two runs with the same seed differ only in length: after 2 frames the loader must be
    /// visible, after 6 it must be gone.
    /// </summary>
    [Fact]
    public void While_the_boot_loads_the_simulation_the_loader_shows()
    {
        var loading = AppProcess.RunWithScreenshot("--frames", "2", "--seed", "4");
        var loaded = AppProcess.RunWithScreenshot("--frames", "6", "--seed", "4");
        // The box is centred sideways but reaches 20 pixels further down than up, to take in the
        // label with the dots. In a 1280x720 window it spans x 580 to 700 and y 300 to 440.
        var middle = new Box(loading.Width / 2 - 60, loading.Height / 2 - 60, loading.Width / 2 + 60, loading.Height / 2 + 80);
        var light = loading.Count((x, y) => middle.Contains(x, y), (235, 235, 235), tolerance: 20);
        var later = loaded.Count((x, y) => middle.Contains(x, y), (235, 235, 235), tolerance: 20);
        Assert.True(light > 60, $"the loader's dots and label show only {light} light pixels");
        // Light pixels from the scene itself may remain, so the limit is relative: if the loader
        // showed 200, fewer than 50 may be left.
        Assert.True(later < light / 4, $"the loader is still up once the scene has loaded ({later} light pixels)");
    }

    /// <summary>
    /// The key is handled outside any one scene, so each case starts the app in a different scene
    /// and expects the same result.
    /// </summary>
    [Theory]
    [InlineData("Placeholder")]
    [InlineData("AdsDebug")]
    [InlineData("PopupTester")]
    [InlineData("Simulation")]
    public void F2_saves_a_screenshot_in_every_scene(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-f2-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = AppProcess.Run("--scene", scene, "--keys", "F2@20", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, output);
            // The saved path is taken from the app's own output. The pattern stops at white space,
            // so the data folder's path must contain none.
            var match = Regex.Match(output, @"Screenshot saved to (\S+\.png)");
            Assert.True(match.Success, $"no screenshot in {scene}:\n{output}");
            Assert.StartsWith(Path.Combine(dir, "screenshots"), match.Groups[1].Value);
            // Decoding the file shows that it is a complete PNG and not just a name in the log;
            // its size is that of the window when no size is given.
            var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(match.Groups[1].Value));
            Assert.Equal((1280, 720), (w, h));
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so cleaning up does not hide the assertion that failed first.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The window's focus and minimising reach the world's objects as focus and pause changes.</summary>
public class WindowStateTests
{
    /// <summary>
    /// Writes each callback down as one word in a single list, so the test sees the order between
    /// focus and pause changes as well as their number.
    /// </summary>
    private sealed class Listener : ScriptComponent
    {
        public List<string> Calls { get; } = new();

        public override void OnFocusChanged(bool hasFocus) => Calls.Add(hasFocus ? "focus" : "blur");

        public override void OnPauseChanged(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// Each row holds the window states given one after another and the calls they must cause. The
    /// first row expects none, so the forwarder starts out as focused and not minimised. In the
    /// second, minimising gives pause before blur, the repeated state gives nothing, and restoring
    /// gives focus before resume. The last row keeps the focus throughout, so only pause changes
    /// appear.
    /// </summary>
    public static TheoryData<(bool Focused, bool Minimised)[], string[]> Sequences => new()
    {
        { [(true, false), (true, false)], [] },
        { [(false, true), (false, true), (true, false)], ["pause", "blur", "focus", "resume"] },
        { [(false, false), (true, false)], ["blur", "focus"] },
        { [(true, true), (true, false), (true, true)], ["pause", "resume", "pause"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Minimising_pauses_restoring_resumes_and_focus_is_passed_on((bool Focused, bool Minimised)[] states, string[] expected)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = null });
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        // The expected lists have no entry for this frame: joining the world must not raise a
        // focus or pause call by itself.
        host.Step();
        var forwarder = new WindowStateForwarder(host.Runtime);
        foreach (var (focused, minimised) in states) forwarder.Update(focused, minimised);
        Assert.Equal(expected, listener.Calls);
        // The runtime's own pause flag must agree with the last state given, not only the calls
        // the components received.
        Assert.Equal(states[^1].Minimised, host.Runtime.IsPaused);
    }
}

/// <summary>The window sizes a demo or test can script, and the ones it cannot.</summary>
public class WindowResizeScriptTests
{
    /// <summary>
    /// The second case shows that spaces around entries are ignored and that a capital X is
    /// accepted. An empty text is a valid script with no entries, so it gives an empty list and no
    /// problem.
    /// </summary>
    [Theory]
    [InlineData("1000x720@60", "1000x720@60")]
    [InlineData(" 800X600@1 , 1920x1080@300 ", "800x600@1 1920x1080@300")]
    [InlineData("", "")]
    public void Good_scripts_are_read_in_order(string text, string expected)
    {
        var list = WindowResize.ParseList(text, out var problem);
        Assert.Null(problem);
        Assert.Equal(expected, string.Join(" ", list!.Select(r => $"{r.Width}x{r.Height}@{r.Frame}")));
    }

    /// <summary>
    /// Together with the good scripts these mark the limits: 800x600 passes while 799 wide or 599
    /// high fails, and frame 1 passes while frame 0 fails.
    /// </summary>
    [Theory]
    [InlineData("1000x720")]
    [InlineData("1000@60")]
    [InlineData("799x720@60")] // below the smallest window
    [InlineData("1000x599@60")]
    [InlineData("9000x720@60")] // beyond the largest side
    [InlineData("1000x720@0")]
    [InlineData("-1000x720@5")]
    [InlineData("1000x720@5@6")]
    [InlineData("1e3x720@5")]
    public void Bad_entries_are_named_and_give_no_script(string text)
    {
        // A good entry stands in front of the bad one, so the null list shows that one bad entry
        // rejects the whole script and not just itself.
        var list = WindowResize.ParseList("1000x720@60," + text, out var problem);
        Assert.Null(list);
        // The problem must quote the bad entry as it was written, so a user can find it in a long
        // list.
        Assert.Contains($"'{text}'", problem);
    }

    [Fact]
    public void A_bad_resize_on_the_command_line_ends_with_exit_code_2_before_anything_runs()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Calls the command line inside the test process, so both texts are read from the writers
        // and the exit code is the return value.
        var code = Vantor.App.Hosting.AppCommandLine.Run(["--resize", "10x10@5", "--headless", "--frames", "1"], output, errors);
        Assert.Equal(2, code);
        Assert.Contains("--resize: '10x10@5'", errors.ToString());
        Assert.DoesNotContain("Ran ", output.ToString());
    }
}
