/*
 * Checks that a change of size during a run alters only the layout and the graphs' pictures.
 * ResizeTests plays the whole scene in a headless host, reads walls, agents, columns and peak
 * marker before SetScreenSize, then compares them after a single step. GraphRepaintTests works
 * closer to the graph: it grows a small graph and compares it with one that had the larger size
 * from the start, and checks what a graph shows before and at its first picture. The expected
 * columns come from SideRows, which has to subscribe before Start is pressed.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>A window resized while a run plays: laid out again, the world left as it was, the graphs' pictures kept.</summary>
public class ResizeTests
{
    /// <summary>
    /// Gives the offsets of the side's box colliders in child order. Destroyed children are
    /// skipped, so walls that were torn down and rebuilt are compared by their live objects only.
    /// </summary>
    private static Vector2[] Walls(ScreenParts screen, bool left)
    {
        var colliders = screen.View(left).screenCollidersWidget!.Transform;
        return Enumerable.Range(0, colliders.ChildCount).Select(colliders.GetChild)
            .Where(t => !t.SceneObject.IsDestroyed)
            .Select(t => t.SceneObject.GetComponent<Engine.Physics2D.BoxCollider>())
            .Where(b => b is not null)
            .Select(b => b!.Offset)
            .ToArray();
    }

    [Theory]
    [InlineData(1000, 720)]
    [InlineData(1600, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void A_resize_during_a_run_lays_the_screen_out_again_and_keeps_the_world_and_the_graphs(int width, int height)
    {
        using var host = Hosts.WithScene(seed: 5);
        var errors = host.CatchErrors();
        var screen = new ScreenParts(host);
        // Created before the click on Start, because it learns the start time from OnPlay.
        // Subscribed later, StartSeconds would stay NaN and no column could be worked out.
        var rows = new SideRows(screen.View(true));
        var walls = Walls(screen, true);
        var worldCorners = screen.View(true).screenCollidersWidget!.GetScreenCornerPoints(0.2f, true);
        screen.Click(screen.Playback.startButton!);
        host.StepSeconds(6);
        var before = screen.PaintedColumns(true);
        var oldWidth = screen.Graph(true).Texture!.Width;
        var agents = screen.Agents(true).Select(a => a.Transform.Position).ToArray();
        // Measured in the old picture's width, so it must be read before the resize and rescaled
        // before it is compared.
        var markerBefore = screen.Graph(true).peakWidget!.indicator!.AnchoredPosition.X;

        host.Runtime.SetScreenSize(width, height);
        // Exactly one frame: the agents may move by one frame of motion only, and the marker may
        // make one smoothing move, which is what the checks below assume.
        host.Step();

        // The world is untouched: same walls, same corners, every agent where one frame of motion took it.
        Assert.Equal(walls, Walls(screen, true));
        Assert.Equal(worldCorners, screen.View(true).screenCollidersWidget!.GetScreenCornerPoints(0.2f, true));
        var moved = screen.Agents(true).Select(a => a.Transform.Position).Zip(agents, (now, then) => Vector3.Distance(now, then));
        Assert.All(moved, d => Assert.True(d < 0.05f, $"an agent jumped {d} world units"));

        // The graph took its area's new size and repainted what the run had painted, as a graph of that size would have.
        var graph = screen.Graph(true);
        var area = ((LayoutRect)graph.Transform.Parent!).Rect;
        // The area's size may be fractional; the casts cut it down to whole pixels, so an area
        // 412.7 wide expects a texture 412 wide.
        Assert.Equal(((int)area.Width, (int)area.Height), (graph.Texture!.Width, graph.Texture.Height));
        var duration = ServiceLocator.SimulationService().LeftSideConfig.simulationTimeInSeconds;
        // The newest record's column number equals the count of painted columns: with a width of
        // 400 and a tenth of the duration passed, the column is 40 and columns 0 to 39 are
        // painted.
        Assert.Equal(rows.Column(graph, rows.Rows[^1].Seconds, duration), screen.PaintedColumns(true));
        // Half is a loose bound, since a narrower graph shows the same history in fewer columns.
        Assert.True(screen.PaintedColumns(true) > before / 2, "the painted history was lost");
        // The peak marker heads for its column in the new picture, from where it was in the stretched one.
        var (peakSeconds, _) = rows.Peak();
        var column = rows.Column(graph, peakSeconds, duration);
        Assert.Equal(column, graph.peakWidget!.TargetPosition.X);
        // The old position is scaled by new width over old width, then one frame covers 1 /
        // MoveSmoothing of the way left. If a marker at 100 goes from width 200 to 300, it starts
        // at 150; with a target of 180 and a smoothing of 10 it would stand at 153.
        var stretched = markerBefore * graph.Texture.Width / oldWidth;
        var marker = graph.peakWidget.indicator!.AnchoredPosition.X;
        Assert.Equal(stretched + (column - stretched) / EnginePeakTooltipWidget.MoveSmoothing, marker, 0.5f);

        LayoutTests.AssertLaidOut(host, width, height);
        // Two more seconds of play show that new records land in the right columns of the new
        // picture too.
        host.StepSeconds(2);
        Assert.Equal(rows.Column(graph, rows.Rows[^1].Seconds, duration), screen.PaintedColumns(true));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_world_is_letterboxed_in_the_shape_it_started_with()
    {
        using var host = Hosts.WithScene();
        var camera = Engine.Rendering.Camera.Main!;
        // Read before the resize, as it is the shape that both the picture and the camera must
        // keep.
        var aspect = camera.Aspect;
        host.Runtime.SetScreenSize(1000, 900);
        host.Step();
        var picture = camera.PixelRect;
        Assert.Equal(aspect, picture.Width / picture.Height, 3);
        Assert.Equal(aspect, camera.Aspect);
        Assert.True(picture.Width <= 1000.5f && picture.YMax <= 900.5f);
        // The picture spans the window's width and starts under the top row.
        Assert.Equal(1000f, picture.Width, 1);
        var plan = Hosts.Find<SimulationScreenLayout>().Plan!;
        // The height is counted from the bottom edge, so the picture's top is the window height
        // less the top row. The row's height is in plan units and needs the scale: 50 units at 1.2
        // take 60 pixels and leave the top at 840.
        Assert.Equal(900f - plan.TopRowHeight * plan.Scale, picture.YMax, 1);
    }
}

public class GraphRepaintTests : WithHost
{
    [Fact]
    public void A_graph_that_grows_mid_run_shows_what_a_graph_of_the_new_size_would_have_painted()
    {
        // Both graphs get the same statuses after the same host step, so size is the only
        // difference between them until the small one grows.
        var small = new StandaloneGraph(25, 10);
        var large = new StandaloneGraph(40, 12);
        var config = Configs.New(c => c.simulationTimeInSeconds = 1f);
        small.Graph.StartPlaying(1f);
        large.Graph.StartPlaying(1f);
        // Only the small graph gets this early peak. The peak drawn at frame 12 goes to both, and
        // their targets must agree in the end, so the early one may leave no trace.
        small.Graph.DrawPeak(0, 0);
        for (var frame = 0; frame < 24; frame++)
        {
            Host.Step();
            // Integer division changes the first two counts every third frame while their sum
            // stays 10: frame 0 gives 10, 0, 0 and frame 23 gives 3, 7, 3. The painted history
            // therefore varies along the graph.
            var status = Status.Of(10 - frame / 3, frame / 3, frame % 4);
            small.Graph.PlayFrame(config, status);
            large.Graph.PlayFrame(config, status);
            if (frame == 12)
            {
                small.Graph.DrawPeak(4, 10);
                large.Graph.DrawPeak(4, 10);
            }
        }
        var area = (LayoutRect)small.Graph.Transform.Parent!;
        area.SizeBeyondAnchors = new Vector2(40, 12);
        // Called by hand after the area has its new size; the texture is checked right after, with
        // no host step between.
        small.Graph.FollowArea();

        var (a, b) = (small.Graph.Texture!, large.Graph.Texture!);
        Assert.Equal((40, 12), (a.Width, a.Height));
        // Compared pixel by pixel so that a failure names the place that differs.
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 40; x++)
                Assert.True(a.GetPixelBytes(x, y) == b.GetPixelBytes(x, y), $"pixel ({x}, {y}) differs");
        Assert.Equal(large.Peak.TargetPosition.X, small.Peak.TargetPosition.X);
        // Painting goes on at the new size from where it stopped.
        Host.Step();
        small.Graph.PlayFrame(config, Status.Of(1, 1, 1));
        large.Graph.PlayFrame(config, Status.Of(1, 1, 1));
        Assert.Equal(b.RawData.ToArray(), a.RawData.ToArray());
    }

    [Fact]
    public void A_graph_is_hidden_until_its_first_picture_which_takes_its_blank_colour()
    {
        using var host = Hosts.WithScene();
        var graph = Hosts.Find<EngineGraphWidget>(g => g.IsLeftSide());
        var texture = graph.Texture!;
        ColorBytes blank = graph.BlankColor;
        // If the blank colour were black, a plain black texture would pass the loop below
        // unnoticed.
        Assert.NotEqual((ColorBytes)Color.Black, blank);
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                Assert.True(texture.GetPixelBytes(x, y) == blank, $"pixel ({x}, {y}) is not blank");
        // The marker shows only once there is a peak.
        Assert.Equal(0f, graph.peakWidget!.IndicatorLook!.Alpha);
        graph.peakWidget.SetData(1f, 3, 50);
        Assert.Equal(1f, graph.peakWidget.IndicatorLook.Alpha);
    }

    [Fact]
    public void Before_its_first_picture_the_graph_draws_nothing()
    {
        // The scene is loaded by hand so that no frame runs before the first checks; after
        // Hosts.WithScene the graph already has its texture.
        using var host = Hosts.New();
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        var graph = Hosts.Find<EngineGraphWidget>(g => g.IsLeftSide());
        var raw = graph.SceneObject.GetComponent<RawImage>()!;
        Assert.Null(graph.Texture);
        Assert.False(raw.Enabled);
        host.Step(3);
        Assert.NotNull(graph.Texture);
        Assert.True(raw.Enabled);
    }
}
