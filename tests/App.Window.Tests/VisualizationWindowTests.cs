/*
 * Checks by pixel colour that a running comparison paints its graphs, counters and peak labels.
 * ReadLayout builds the same scene headless at the window's size to learn where each piece lies
 * and which colour its text has. The test then takes two screenshots from the real app, one before
 * play and one after 1500 frames, and counts colours inside those boxes. The idle picture is the
 * baseline, so the headless size and both window sizes must stay equal.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Window.Tests;

/// <summary>A running comparison in the real window: what both halves show once Start has been pressed.</summary>
public class VisualizationWindowTests
{
    /// <summary>
    /// Shared by the headless layout and the command line; if the two differed, the boxes would
    /// point at the wrong pixels.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A piece's place in the screenshot (origin top left), read from the same scene laid out headless at the window's size.</summary>
    private sealed record Box(int X0, int Y0, int X1, int Y1)
    {
        /// <summary>
        /// The right and bottom edges are exclusive, so boxes that touch do not count a pixel
        /// twice.
        /// </summary>
        public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
    }

    /// <summary>
    /// Index 0 is the left half and 1 the right in each array; the inner arrays run healthy,
    /// infected, cured.
    /// </summary>
    private sealed record Layout(Box[] Graphs, Box[][] CounterNumbers, (byte R, byte G, byte B)[][] CounterColors, Box[] PeakWords);

    /// <summary>
    /// Goes through ColorBytes to turn the engine's colour into the byte channels a screenshot is
    /// counted in.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb(Color c)
    {
        ColorBytes c32 = c;
        return (c32.R, c32.G, c32.B);
    }

    /// <summary>
    /// Reads boxes and label colours while the host is alive and returns plain values, so nothing
    /// in the result depends on the host after it is disposed.
    /// </summary>
    private static Layout ReadLayout()
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions
        {
            Seed = 1,
            ScreenWidth = Width,
            ScreenHeight = Height,
            ResourcesDirectory = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"),
        });
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        // A few frames have to pass before the loaded scene's widgets are found and their
        // rectangles read.
        host.Step(4);
        Box ToBox(LayoutRect rt, float rightShare = 1f)
        {
            var r = LayoutRectMath.GetScreenRect(rt);
            // Screen rectangles count y from the bottom and screenshots from the top, so the edges
            // swap: at height 720, YMin 10 and YMax 110 become Y0 610 and Y1 710. A rightShare
            // below 1 keeps only the left part of the width.
            return new Box((int)r.XMin, (int)(Height - r.YMax), (int)(r.XMin + r.Width * rightShare), (int)(Height - r.YMin));
        }
        // FindAll's order is not relied on; sorting by side makes index 0 the left half.
        var graphs = Engine.Core.EngineObject.FindAll<EngineGraphWidget>().OrderBy(g => g.IsLeftSide() ? 0 : 1).ToArray();
        var counters = Engine.Core.EngineObject.FindAll<EngineStatsWidget>().OrderBy(c => c.simulationView!.IsLeftSide() ? 0 : 1).ToArray();
        return new Layout(
            graphs.Select(g => ToBox((LayoutRect)g.Transform)).ToArray(),
            counters.Select(c => new[] { c.normalLabel!, c.infectedLabel!, c.curedLabel! }
                .Select(l =>
                {
                    // The number is the label's second line: its lower half.
                    var b = ToBox(l.LayoutRect);
                    return b with { Y0 = (b.Y0 + b.Y1) / 2 };
                }).ToArray()).ToArray(),
            counters.Select(c => new[] { c.normalLabel!, c.infectedLabel!, c.curedLabel! }.Select(l => Rgb(l.Color)).ToArray()).ToArray(),
            // "Peak" is the first word of the label, at its left end.
            graphs.Select(g => ToBox(g.peakWidget!.dataLabel!.LayoutRect, rightShare: 0.12f)).ToArray());
    }

    /// <summary>
    /// Counts, for each of one side's three counters, the pixels in the label's own colour within
    /// its number box.
    /// </summary>
    private static int[] NumberPixels(AppProcess.Result shot, Layout layout, int side)
    {
        return layout.CounterNumbers[side].Select((box, i) => shot.Count(box.Contains, layout.CounterColors[side][i], tolerance: 40)).ToArray();
    }

    [Fact]
    public void A_running_comparison_paints_both_graphs_counts_and_the_peak_label()
    {
        var layout = ReadLayout();
        var idle = AppProcess.RunWithScreenshot("--frames", "90", "--seed", "4", "--width", $"{Width}", "--height", $"{Height}");
        // Every physics step taken: on a busy machine the window would leave steps out and the epidemic lag behind its frames.
        var shot = AppProcess.RunWithScreenshot("--autoplay", "--frames", "1500", "--fixed-step", "0.016666668", "--seed", "4", "--width", $"{Width}", "--height", $"{Height}");
        Assert.Equal(0, shot.ExitCode);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        var scenarios = new[] { "Free", "Lockdown" };
        var peak = (R: (byte)0xE7, G: (byte)0x86, B: (byte)0x92);
        for (var side = 0; side < 2; side++)
        {
            var graph = layout.Graphs[side];
            var name = scenarios[side];
            var infected = shot.Count(graph.Contains, ScenarioColors.Of(name, "infectedColor"));
            var healthy = shot.Count(graph.Contains, ScenarioColors.Of(name, "normalColor"));
            var healed = shot.Count(graph.Contains, ScenarioColors.Of(name, "curedColor"));
            Assert.True(infected > 200 && healthy > 200 && healed > 30,
                $"{name} graph shows {infected} infected, {healthy} healthy and {healed} healed pixels");
            // Before play the graph must be free of the healthy colour, which shows that the
            // pixels counted above come from the run.
            Assert.Equal(0, idle.Count(graph.Contains, ScenarioColors.Of(name, "normalColor")));

            var numbers = NumberPixels(shot, layout, side);
            var dashes = NumberPixels(idle, layout, side);
            // Before play a counter shows a dash in the same colour, so a real number must beat
            // the dash's pixels by more than 15.
            for (var i = 0; i < 3; i++)
                Assert.True(numbers[i] > dashes[i] + 15, $"side {side} counter {i}: {numbers[i]} number pixels against {dashes[i]} for the dash");

            var word = shot.Count(layout.PeakWords[side].Contains, peak, tolerance: 40);
            Assert.True(word > 40, $"side {side}: the word Peak has only {word} pixels of its colour");
        }
    }
}
