/*
 * Runs one seeded comparison at different speeds, with pauses and single steps, and looks at the
 * rows its recorders gather, one for each frame of logic. Csvs drives a world until enough rows
 * exist and returns both sides as text, so whole runs can be compared at once. The other tests
 * count rows per drawn frame, press the keys and buttons, or step a TimePace on its own.
 * RunRecorders.Current is read after PressStart, with the left side at index 0.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Vantor.App.Comparison;
using Vantor.App.Playback;

namespace Vantor.App.Recording.Tests;

/// <summary>
/// The speed and the pause change how many frames of logic a drawn frame runs, never what a frame of
/// logic does: a run's counts are the same at every speed, with pauses and single steps in between.
/// </summary>
public class PaceTests
{
    /// <summary>
    /// 720 frames at 60 a second are 12 s. The request's length and the cut in Csvs both derive
    /// from this, so they stay in step.
    /// </summary>
    private const int Frames = 720;

    private static RunRequest Request() => new()
    {
        Left = ScenarioChoice.Resolve("Free", out _)!,
        Right = ScenarioChoice.Resolve("Lockdown", out _)!,
        Seed = 11,
        Seconds = Frames / 60.0,
        FrameDelta = 1f / 60f,
    };

    /// <summary>Both sides' CSV of the first frames after Start, run at a speed (from the boot on, or from Start on).</summary>
    private static (string Left, string Right) Csvs(float speed, bool fromBoot, Action<ComparisonWorld, int>? everyDrawnFrame = null)
    {
        using var world = new ComparisonWorld(Request());
        var pace = world.Host.Runtime.Pace;
        // Set before Boot, the speed also covers booting and Start; otherwise those run at the
        // default speed and the change comes only after Start.
        if (fromBoot) pace.SetSpeed(speed);
        world.Boot();
        world.PressStart();
        pace.SetSpeed(speed);
        var recorders = RunRecorders.Current;
        // The loop waits for rows, not drawn frames: at x8 one step adds eight rows, at x0.25 it
        // takes four steps to add one.
        for (var drawn = 0; recorders[0].Rows.Count < Frames; drawn++)
        {
            // Keeps a stalled run from looping for ever. The slowest case, x0.25, needs about 720
            // * 4 = 2880 drawn frames, half of the 5760 allowed.
            Assert.True(drawn < Frames * 8, "The run did not reach its length.");
            everyDrawnFrame?.Invoke(world, drawn);
            world.Host.Step();
        }
        // A fast step can run past 720 rows, so both sides are cut to the same length before they
        // are compared.
        return (RunExport.Csv(recorders[0].Rows.Take(Frames).ToList()), RunExport.Csv(recorders[1].Rows.Take(Frames).ToList()));
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(TimePace.Fastest, true)]
    [InlineData(2f, false)]
    [InlineData(0.25f, false)]
    public void The_counts_of_a_run_do_not_depend_on_its_speed(float speed, bool fromBoot)
    {
        var atOne = Csvs(1f, fromBoot: true);
        // One header line and 720 rows. Without this check two empty texts would also count as
        // equal.
        Assert.Equal(Frames + 1, atOne.Left.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(atOne, Csvs(speed, fromBoot));
    }

    [Fact]
    public void Pauses_and_single_steps_in_between_leave_the_counts_as_they_were()
    {
        var atOne = Csvs(1f, fromBoot: true);
        var interrupted = Csvs(1f, fromBoot: true, (world, drawn) =>
        {
            var pace = world.Host.Runtime.Pace;
            // In each 50 drawn frames the run pauses at 10 and resumes at 30. In between, a single
            // step is asked for whenever the count divides by 3, in the first round at 12, 15, 18,
            // 21, 24 and 27.
            if (drawn % 50 == 10) pace.SetPaused(true);
            if (drawn % 50 is > 10 and < 30 && drawn % 3 == 0) pace.StepOneFrame();
            if (drawn % 50 == 30) pace.SetPaused(false);
        });
        Assert.Equal(atOne, interrupted);
    }

    [Fact]
    public void A_drawn_frame_runs_as_many_frames_as_the_speed_says_and_none_while_paused()
    {
        using var world = new ComparisonWorld(Request());
        world.Boot();
        world.PressStart();
        var host = world.Host;
        var clock = host.Runtime.Clock;
        var rows = RunRecorders.Current[0].Rows;
        // Counts the rows that a number of drawn frames adds. It works because rows is the
        // recorder's own growing list, not a copy.
        int RowsAfter(int drawnFrames)
        {
            var before = rows.Count;
            host.Step(drawnFrames);
            return rows.Count - before;
        }

        host.Runtime.Pace.SetSpeed(8f);
        // 10 drawn frames at 8 each make 80; below, 12 at a quarter each make 3.
        Assert.Equal(80, RowsAfter(10));
        host.Runtime.Pace.SetSpeed(0.25f);
        Assert.Equal(3, RowsAfter(12));

        host.Runtime.Pace.SetPaused(true);
        var (time, real, frame) = (clock.GameTime, clock.RealSeconds, clock.FrameCount);
        Assert.Equal(0, RowsAfter(30));
        // The timers (game time), the graphs (real time) and the frame count all stood still.
        Assert.Equal((time, real, frame), (clock.GameTime, clock.RealSeconds, clock.FrameCount));
        host.Runtime.Pace.StepOneFrame();
        // The single step is used up by the first drawn frame; the four after it are paused again
        // and add nothing.
        Assert.Equal(1, RowsAfter(5));
        host.Runtime.Pace.SetPaused(false);
        // The speed set before the pause still holds: 4 drawn frames at x0.25 run one frame.
        Assert.Equal(1, RowsAfter(4));
    }

    [Fact]
    public void The_keys_and_the_buttons_work_while_paused_and_the_panel_shows_it()
    {
        using var world = new ComparisonWorld(Request());
        var host = world.Host;
        PaceKeys.Install(host.Runtime);
        world.Boot();
        world.PressStart();
        var pace = host.Runtime.Pace;
        var controls = EngineObject.FindAll<PaceControls>().Single();
        Assert.Equal("x1", controls.ShownSpeed);
        Assert.False(controls.ShowsPaused);

        host.PressKey(Key.P);
        Assert.True(pace.IsPaused);
        Assert.True(controls.ShowsPaused);
        var rows = RunRecorders.Current[0].Rows;
        var before = rows.Count;
        host.PressKey(Key.Period);
        host.PressKey(Key.N);
        // The period key and N each run one frame while paused.
        Assert.Equal(before + 2, rows.Count);

        // A click on "+" while paused: the pointer is taken in paused frames too.
        host.Click(Centre(controls.FasterButton!.LayoutRect));
        host.Click(Centre(controls.FasterButton!.LayoutRect));
        // Two clicks go from x1 over x2 to x4; Minus then goes one back, to x2.
        Assert.Equal(4f, pace.Speed);
        Assert.Equal("x4", controls.ShownSpeed);
        host.PressKey(Key.Minus);
        Assert.Equal("x2", controls.ShownSpeed);
        Assert.Equal(before + 2, rows.Count);

        host.PressKey(Key.P);
        Assert.False(pace.IsPaused);
        Assert.False(controls.ShowsPaused);
        host.Step(3);
        // A lower bound, because PressKey steps the host itself, so frames may already have run
        // when P ended the pause. Three frames at x2 give 6, on top of the 2 single steps.
        Assert.True(rows.Count >= before + 2 + 6, $"Resumed at x2, three frames ran {rows.Count - before - 2} frames of logic.");
    }

    /// <summary>
    /// Twenty steps are more than the list has, so they show that the ends hold instead of wrapping
    /// or failing. The rows with one step check neighbours: Fastest follows 8, and 0.25 comes
    /// before 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1f)]
    [InlineData(1f, 20, TimePace.Fastest)]
    [InlineData(1f, -20, 0.25f)]
    [InlineData(8f, 1, TimePace.Fastest)]
    [InlineData(0.5f, -1, 0.25f)]
    public void The_speed_steps_along_its_list_and_stays_at_the_ends(float start, int steps, float expected)
    {
        var pace = new TimePace();
        pace.SetSpeed(start);
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            if (steps > 0) pace.Faster();
            else pace.Slower();
        }
        Assert.Equal(expected, pace.Speed);
        // Only speeds on the list can be set; 3 lies between two of them and is refused, not
        // rounded.
        Assert.Throws<ArgumentOutOfRangeException>(() => pace.SetSpeed(3f));
    }

    private static System.Numerics.Vector2 Centre(LayoutRect rect)
    {
        var r = LayoutRectMath.GetScreenRect(rect);
        return new System.Numerics.Vector2(r.XMin + r.Width / 2, r.YMin + r.Height / 2);
    }
}
