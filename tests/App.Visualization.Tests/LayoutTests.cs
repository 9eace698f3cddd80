/*
 * Builds the whole scene without a window at a list of sizes and measures where its interface
 * lands on the screen. One test goes through AssertLaidOut, which gathers the two containers, the
 * shown graphics and a named list of main pieces, presses a playback button to measure the panel
 * in its second place, and then compares the rectangles. The other test fills the labels with
 * large numbers and compares the room each text wants with the box it has. The helpers read global
 * state, the service locator and the main camera, so a host with a loaded scene must exist before
 * they are called.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Scenes;

namespace Vantor.App.Visualization.Tests;

/// <summary>The screen's pieces at several window sizes: inside the screen, clear of each other and of the ad banner, texts within their boxes.</summary>
public class LayoutTests
{
    /// <summary>
    /// The last entry is the only portrait window. It is used for the layout test alone, because
    /// the text test takes the landscape list.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 800, 600 },
        { 1280, 800 },
        { 2560, 1080 },
        { 720, 1280 },
    };

    /// <summary>Landscape windows; a portrait one shrinks the whole interface to the window's width.</summary>
    public static TheoryData<int, int> LandscapeSizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 800, 600 },
        { 1280, 800 },
        { 2560, 1080 },
    };

    /// <summary>
    /// The cast demands a component that sits on an interface object; one with a plain transform
    /// would throw here.
    /// </summary>
    private static Rect ScreenRect(Component c) => LayoutRectMath.GetScreenRect((LayoutRect)c.Transform);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with X
    /// ranges 0 to 10 and 10 to 20, the test 10 &lt; 10 fails and the result is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>A half's container on the screen: its corners in the world, where the camera shows them.</summary>
    internal static Rect ContainerOnScreen(bool left)
    {
        // The view and the scenario must come from the same side, because the bottom margin in
        // that side's scenario sets how high its container's floor lies.
        var view = Hosts.Find<Vantor.App.Simulation.EngineDelivery.EngineSimulationView>(v => v.IsLeftSide() == left);
        var config = left ? ServiceLocator.SimulationService().LeftSideConfig : ServiceLocator.SimulationService().RightSideConfig;
        var corners = view.screenCollidersWidget!.GetScreenCornerPoints(config.containerBottomMargin, left);
        var camera = Engine.Rendering.Camera.Main!;
        // Points 2 and 1 are diagonal corners, bottom left and top right, so these two projections
        // are enough to span the whole rectangle.
        var a = camera.WorldToScreenPoint(new System.Numerics.Vector3(corners[2], 0f));
        var b = camera.WorldToScreenPoint(new System.Numerics.Vector3(corners[1], 0f));
        return Rect.FromCorners(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>Every piece of the interface that is shown, on the screen, by name; the line between the halves excepted.</summary>
    internal static List<(string Name, Rect Rect)> ShownPieces()
    {
        // Both conditions are needed to pick the main interface: a nested canvas fails the root
        // test, and another root canvas fails the name test.
        var canvas = Hosts.Find<Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas");
        // Empty rectangles must be dropped, because Overlap would still report a zero-width one
        // that lies inside another: with X ranges 5 to 5 and 0 to 10, both 5 < 10 and 0 < 5 hold.
        return canvas.SceneObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsRunning && g.SceneObject.Name != "Divider")
            .Select(g => (g.SceneObject.Name, ScreenRect(g)))
            .Where(p => p.Item2.Width > 0 && p.Item2.Height > 0)
            .ToList();
    }

    /// <summary>
    /// No shown piece covers either container or leaves the screen, nothing covers the banner, and the
    /// top row, the bars and the playback panel stay clear of each other.
    /// </summary>
    internal static void AssertLaidOut(HeadlessHost host, int width, int height)
    {
        // The check changes the scene it is given: it presses a playback button and steps one
        // second, so a caller must not expect the earlier playback state afterwards.
        var screen = new ScreenParts(host);
        var bannerTop = SimulationScene.BannerHeight(width, height);
        var containers = new[] { ContainerOnScreen(true), ContainerOnScreen(false) };
        // Half a pixel of rounding is allowed at the sides, but none at the banner or the top
        // edge. The minimum of 100 pixels each way keeps a collapsed container from passing the
        // later overlap checks trivially.
        foreach (var c in containers)
            Assert.True(c.Width > 100 && c.Height > 100 && c.XMin >= -0.5f && c.XMax <= width + 0.5f && c.YMin >= bannerTop && c.YMax <= height,
                $"container {c} is not a visible box of the {width}x{height} screen above the banner");

        // Taken before the button press, so this list holds the panel's parts only where they are
        // at the start; the lowered position is added further down.
        var pieces = ShownPieces();
        var main = new List<(string Name, Rect Rect)>();
        foreach (var left in new[] { true, false })
        {
            var side = left ? "left" : "right";
            main.Add(($"{side} dropdown", ScreenRect(screen.Selector(left).dropdown!)));
            main.Add(($"{side} counters", ScreenRect(screen.Counters(left))));
            // The graph's grandparent is measured, because the bar that must stay clear of the
            // other pieces is the box around the graph, not the graph alone.
            main.Add(($"{side} bar", LayoutRectMath.GetScreenRect((LayoutRect)screen.Graph(left).Transform.Parent!.Parent!)));
        }
        main.Add(("playback up", ScreenRect(screen.Playback.content!)));
        // The button that is active decides which press is valid: Stop during a run, otherwise
        // Start, which sends the panel down.
        var playing = screen.Playback.stopButton!.SceneObject.IsActiveInTree;
        (playing ? screen.Playback.stopButton : screen.Playback.startButton)!.OnClick.Invoke();
        // One second is enough for the slide to end, so the second measurement is of a resting
        // panel and not of one on its way.
        host.StepSeconds(1);
        main.Add(("playback down", ScreenRect(screen.Playback.content!)));
        // Adding both panel positions to the general list puts the lowered panel through the
        // screen and container checks too.
        pieces.AddRange(main.Where(p => p.Name.StartsWith("playback")));

        foreach (var (name, r) in pieces)
        {
            Assert.True(r.XMin >= -0.5f && r.XMax <= width + 0.5f && r.YMin >= -0.5f && r.YMax <= height + 0.5f,
                $"{name} {r} leaves the {width}x{height} screen");
            foreach (var c in containers)
                Assert.False(Overlap(r, c), $"{name} {r} covers the container {c} at {width}x{height}");
        }
        // Only the main pieces are held to the banner's upper edge here; the general list is
        // checked against the screen and the containers.
        foreach (var (name, r) in main)
            Assert.True(r.YMin >= bannerTop - 0.5f, $"{name} {r} covers the banner below {bannerTop}");
        // Starting j at i + 1 compares each pair once. The eight entries make 28 pairs, and the
        // one of playback up with playback down is skipped, since it is the same panel at two
        // moments and may overlap itself.
        for (var i = 0; i < main.Count; i++)
            for (var j = i + 1; j < main.Count; j++)
                if (!(main[i].Name.StartsWith("playback") && main[j].Name.StartsWith("playback")))
                    Assert.False(Overlap(main[i].Rect, main[j].Rect), $"{main[i].Name} {main[i].Rect} overlaps {main[j].Name} {main[j].Rect}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_piece_covers_a_container_and_everything_stays_on_screen_above_the_banner(int width, int height)
    {
        using var host = Hosts.WithScene(width, height);
        AssertLaidOut(host, width, height);
    }

    [Theory]
    [MemberData(nameof(LandscapeSizes))]
    public void Texts_fit_their_boxes_and_are_large_enough_to_read(int width, int height)
    {
        using var host = Hosts.WithScene(width, height);
        var screen = new ScreenParts(host);
        // Text sizes are in canvas units; this factor turns them into screen pixels for the
        // readability check.
        var scale = Hosts.Find<Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas").ScaleFactor;
        foreach (var left in new[] { true, false })
        {
            var counters = screen.Counters(left);
            // Four digits in each count make the labels wide before they are measured; the numbers
            // are set directly, so no run is needed.
            counters.SetCounts(5000, 5000, 5000);
            var peak = screen.Graph(left).peakWidget!;
            peak.SetData(40f, 5000, 5000);
            var texts = new[] { counters.normalLabel!, counters.infectedLabel!, counters.curedLabel!, peak.dataLabel!, screen.Selector(left).dropdown!.CaptionText! };
            foreach (var text in texts)
            {
                // Box and preferred size are both in canvas units, so they compare without the
                // scale. Only the font size is multiplied: 20 units at a factor of 0.5 would be 10
                // pixels.
                var box = text.LayoutRect.Rect;
                Assert.True(text.PreferredWidth <= box.Width + 0.5f, $"'{text.Content}' is {text.PreferredWidth} wide in a box of {box.Width}");
                Assert.True(text.PreferredHeight <= box.Height + 0.5f, $"'{text.Content}' is {text.PreferredHeight} high in a box of {box.Height}");
                Assert.True(text.FontSize * scale >= SimulationScene.LeastTextPixels, $"'{text.Content}' is {text.FontSize * scale} pixels high at {width}x{height}");
            }
            var graph = screen.Graph(left).Texture!;
            Assert.True(graph.Width >= 300 && graph.Height >= 20, $"the graph is only {graph.Width}x{graph.Height}");
        }
        var modal = screen.Modal;
        // The last record in the selector's order belongs to the custom entry. Requesting it opens
        // the settings window, and the twenty frames give it time to take its place before it is
        // measured.
        ServiceLocator.SimulationService().RequestLeftCustomConfig(screen.Selector(true).configsInOrder[^1]);
        host.Step(20);
        var window = LayoutRectMath.GetScreenRect(modal.modal!.WindowPanel!);
        Assert.True(window.XMin >= 0 && window.XMax <= width && window.YMin >= 0 && window.YMax <= height, $"the settings window {window} leaves the screen");
    }
}
