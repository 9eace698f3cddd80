using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Comparison;
using Vantor.App.Playback;

namespace Vantor.App.Recording.Tests;

/// <summary>Reading a moment off a half's graph: the counts recorded at the column under the pointer.</summary>
public class GraphReadoutTests
{
    private static RunRequest Request() => new()
    {
        Left = ScenarioChoice.Resolve("Free", out _)!,
        Right = ScenarioChoice.Resolve("Lockdown", out _)!,
        Seed = 3,
        Seconds = 40,
        FrameDelta = 1f / 60f,
    };

    /// <summary>A screen point over a graph (origin bottom left) in the middle of the pixel column at a share of its width, halfway up.</summary>
    private static Vector2 Over(GraphReadout readout, float share)
    {
        var r = LayoutRectMath.GetScreenRect((LayoutRect)readout.Graph!.Transform);
        return new Vector2(r.XMin + MathF.Floor(share * r.Width) + 0.5f, r.YMin + r.Height / 2);
    }

    /// <summary>The time a 40 s graph stands for at that column's middle.</summary>
    private static double TimeAt(GraphReadout readout, float share)
    {
        var r = LayoutRectMath.GetScreenRect((LayoutRect)readout.Graph!.Transform);
        return (MathF.Floor(share * r.Width) + 0.5) / r.Width * 40;
    }

    [Fact]
    public void The_pointer_over_a_graph_shows_the_counts_recorded_at_that_column_during_a_pause_and_after_Stop()
    {
        using var world = new ComparisonWorld(Request());
        world.Boot();
        world.PressStart();
        var host = world.Host;
        host.Step(60 * 8);
        var readouts = EngineObject.FindAll<GraphReadout>().OrderBy(r => r.Graph!.IsLeftSide() ? 0 : 1).ToArray();
        Assert.Equal(2, readouts.Length);
        var recorders = RunRecorders.Current;

        foreach (var (readout, recorder) in readouts.Zip(recorders))
        {
            // 10 % of a 40 s graph: about 4 s after Start, painted already.
            host.Input.MovePointer(Over(readout, 0.1f));
            host.Step();
            var shown = readout.Shown;
            Assert.NotNull(shown);
            Assert.Matches(@"^\d+\.\d s: \d+ healthy, \d+ infected, \d+ healed$", shown);
            var row = GraphReadout.RowAt(recorder.Rows, TimeAt(readout, 0.1f));
            Assert.InRange(row.Time, 3.9, 4.1);
            Assert.Equal(GraphReadout.Line(row, recorder.Config!), shown);
            var width = ((LayoutRect)readout.Graph!.Transform).Rect.Width;
            Assert.InRange(readout.MarkerX!.Value, 0.1f * width - 1, 0.1f * width + 1);
        }

        // Beyond what has been painted, and off the graph, nothing is shown.
        host.Input.MovePointer(Over(readouts[0], 0.9f));
        host.Step();
        Assert.Null(readouts[0].Shown);
        Assert.Null(readouts[0].MarkerX);

        // Paused, the read-out follows the pointer all the same; the counts are those of the moment under it.
        host.Runtime.Pace.SetPaused(true);
        host.Input.MovePointer(Over(readouts[0], 0.05f));
        host.Step();
        Assert.Equal(GraphReadout.Line(GraphReadout.RowAt(recorders[0].Rows, TimeAt(readouts[0], 0.05f)), recorders[0].Config!), readouts[0].Shown);
        host.Runtime.Pace.SetPaused(false);

        var stop = ScreenControls.Playback()!.stopButton!;
        Assert.True(stop.IsRunning, "The playback panel did not show Stop.");
        stop.OnClick.Invoke();
        host.Step(30);
        host.Input.MovePointer(Over(readouts[1], 0.15f));
        host.Step();
        Assert.Equal(GraphReadout.Line(GraphReadout.RowAt(recorders[1].Rows, TimeAt(readouts[1], 0.15f)), recorders[1].Config!), readouts[1].Shown);
    }

    [Theory]
    [InlineData(-1.0, 1)]
    [InlineData(0.0, 1)]
    [InlineData(0.034, 2)]
    [InlineData(0.05, 3)]
    [InlineData(99.0, 4)]
    public void The_row_at_a_time_is_the_last_one_recorded_by_then(double time, int frame)
    {
        CountRow[] rows = [new(1, 0.0, 5, 1, 0), new(2, 1 / 30.0, 5, 1, 0), new(3, 0.05, 4, 2, 0), new(4, 0.07, 4, 1, 1)];
        Assert.Equal(frame, GraphReadout.RowAt(rows, time).Frame);
    }
}
