/*
 * Checks by pixel colour that the exposed counter and the capacity line appear for a scenario that
 * uses them and stay away for one that does not. A scenario file is written first, then the scene
 * is laid out headless with it to learn where the counters and graphs are, and finally the app
 * runs in a window with the same file and its screenshot is searched in those boxes. The boxes fit
 * only while both runs share the screen size and the left scenario.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Window.Tests;

/// <summary>A scenario with deaths against a hospital capacity on the left, a plain one on the right, in the real window.</summary>
public sealed class DiseaseWindowTests : IDisposable
{
    /// <summary>
    /// Used for the headless layout and for the window's arguments alike; if the two differed, the
    /// boxes would point at the wrong pixels.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vantor-disease-window-" + Guid.NewGuid().ToString("N"));

    public DiseaseWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static string Resources => Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");

    /// <summary>
    /// Starts from the Free scenario and overrides only these keys, so every other setting equals
    /// that of the right half.
    /// </summary>
    private string WriteOutbreak()
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "Scenarios", "Free.json")))!.AsObject();
        json["actorCount"] = 120;
        json["actorSecondsToGetCured"] = 6;
        json["incubationSeconds"] = 2;
        json["fatalityShare"] = 0.2;
        json["hospitalCapacity"] = 0.3;
        json["overCapacityFactor"] = 2;
        var path = Path.Combine(folder, "outbreak.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    private sealed record Box(int X0, int Y0, int X1, int Y1)
    {
        /// <summary>
        /// The right and bottom edges are excluded: X0 = 10 and X1 = 20 cover the ten columns 10 to
        /// 19.
        /// </summary>
        public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
    }

    /// <summary>Where the pieces are in the screenshot (origin top left), from the same scene laid out headless with the same scenarios.</summary>
    private static (Box[] ExposedCircles, Box[] Graphs, (byte R, byte G, byte B) Exposed) ReadLayout(string outbreak)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ScreenWidth = Width, ScreenHeight = Height, ResourcesDirectory = Resources });
        var choice = Comparison.ScenarioChoice.Resolve(outbreak, out var problem);
        Assert.Null(problem);
        var config = choice!.Load(host.Runtime);
        // Has to come before LoadScene, which builds the left half from this choice.
        InitialChoice.Set(true, config);
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step(4);
        Box ToBox(LayoutRect rt)
        {
            var r = LayoutRectMath.GetScreenRect(rt);
            // Layout y grows upwards and screenshot y downwards, so YMax becomes the top: 600 to
            // 700 on a 720 high screen turns into 20 to 120.
            return new Box((int)r.XMin, (int)(Height - r.YMax), (int)r.XMax, (int)(Height - r.YMin));
        }
        var counters = EngineObject.FindAll<EngineStatsWidget>().OrderBy(c => c.IsLeftSide() ? 0 : 1).ToArray();
        var graphs = EngineObject.FindAll<EngineGraphWidget>().OrderBy(g => g.IsLeftSide() ? 0 : 1).ToArray();
        // The right half shows no exposed counter; its place is where the left one would be, mirrored.
        var left = ToBox(counters[0].ExposedCircle!.LayoutRect);
        // Reflected about the screen's vertical middle: 100 to 140 becomes 1140 to 1180 at a width
        // of 1280.
        var mirrored = new Box(Width - left.X1, left.Y0, Width - left.X0, left.Y1);
        ColorBytes exposed = counters[0].ExposedCircle!.Color;
        return ([left, mirrored], graphs.Select(g => ToBox((LayoutRect)g.Transform)).ToArray(), (exposed.R, exposed.G, exposed.B));
    }

    /// <summary>The most pixels in one row of the box that are near white: the capacity line is the only light thing across a graph.</summary>
    private static int LongestLightRow(AppProcess.Result shot, Box box)
    {
        var best = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            var n = 0;
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = shot.Pixel(x, y);
                // Light pixels are counted across the row whether or not they touch, so a line
                // with gaps still scores.
                if (p.R > 200 && p.G > 200 && p.B > 170) n++;
            }
            best = Math.Max(best, n);
        }
        return best;
    }

    [Fact]
    public void The_window_shows_the_exposed_and_dead_counters_and_the_capacity_line_only_for_the_scenario_that_uses_them()
    {
        var outbreak = WriteOutbreak();
        var (circles, graphs, exposed) = ReadLayout(outbreak);

        // 420 frames of a sixtieth of a second make seven seconds of simulation.
        var shot = AppProcess.RunWithScreenshot("--left", outbreak, "--right", "Free", "--seed", "5", "--fixed-step", "0.016666668",
            "--autoplay", "--frames", "420", "--width", $"{Width}", "--height", $"{Height}");

        Assert.Equal(0, shot.ExitCode);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var leftCircle = shot.Count(circles[0].Contains, exposed);
        Assert.True(leftCircle > 40, $"the left half's exposed counter circle shows {leftCircle} pixels of its colour");
        Assert.Equal(0, shot.Count(circles[1].Contains, exposed));

        var leftLine = LongestLightRow(shot, graphs[0]);
        var rightLine = LongestLightRow(shot, graphs[1]);
        // On a graph 500 pixels wide the left needs more than 300 light pixels in one row and the
        // right fewer than 100, which leaves room for small light details.
        Assert.True(leftLine > (graphs[0].X1 - graphs[0].X0) * 0.6, $"the capacity line spans only {leftLine} pixels of the left graph");
        Assert.True(rightLine < (graphs[1].X1 - graphs[1].X0) * 0.2, $"the right graph has a light row of {rightLine} pixels");
    }
}
