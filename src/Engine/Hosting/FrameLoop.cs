using System.Diagnostics;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// The one place that says what a frame is, in order:
/// 1. the physics steps owed by the accumulator (the physics-step hooks, the step, then contact callbacks);
/// 2. input and UI events;
/// 3. scenes queued for loading, the first-frame hook of new components, then the frame and late-frame hooks;
/// 4. the per-frame streams, due timers and posted work, then routines;
/// 5. drawing (window only);
/// 6. removal of what was destroyed during the frame, so until then it is still in the tree;
/// 7. stored settings written when the frame changed them, so a killed process loses nothing older.
/// Steps 1 to 4 are <see cref="Runtime.RunFrameLogic"/>. The world's <see cref="Runtime.Pace"/> says how
/// many times they run before one drawing: once at ×1, several times when faster, and none in a held
/// frame (paused, or slower than ×1), which takes input only.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs one drawn frame; <paramref name="onWallClock"/> is true in a window, where it may leave out physics steps.</summary>
    public static void RunFrame(Runtime runtime, float frameDelta, float realDeltaTime, Action? draw = null, bool onWallClock = true)
    {
        runtime.MakeCurrent();
        runtime.Input.BeginFrame();
        var frames = runtime.Pace.TakeFrames();
        // Only a drawn frame runs on the wall clock, so only there may physics steps be left out.
        var budgeted = draw is not null && onWallClock;
        if (frames == 0)
        {
            runtime.RunHeldFrame();
        }
        else if (frames > 0)
        {
            for (var i = 0; i < frames && !runtime.QuitRequested; i++) RunLogic(runtime, frameDelta, realDeltaTime, budgeted, i);
        }
        else
        {
            RunAsFastAsItGoes(runtime, frameDelta, realDeltaTime, budgeted, onWallClock);
        }
        var profile = runtime.Profile.Enabled ? runtime.Profile : null;
        var t = profile?.Start() ?? 0;
        if (draw is not null) runtime.Guard(draw);
        profile?.Add(FramePhase.Draw, t);
        t = profile?.Start() ?? 0;
        runtime.FinishFrame();
        profile?.Add(FramePhase.Removal, t);
        if (runtime.Settings.HasUnsavedChanges) runtime.Guard(runtime.Settings.Save);
    }

    private static void RunLogic(Runtime runtime, float frameDelta, float realDeltaTime, bool budgeted, int index)
    {
        // Each frame of logic after the first removes what the one before destroyed, as a drawn frame would.
        if (index > 0) runtime.FinishFrame();
        runtime.RunFrameLogic(frameDelta, realDeltaTime, drawn: budgeted);
    }

    private static void RunAsFastAsItGoes(Runtime runtime, float frameDelta, float realDeltaTime, bool budgeted, bool onWallClock)
    {
        if (!onWallClock)
        {
            for (var i = 0; i < TimePace.FastestFramesWithoutClock && !runtime.QuitRequested; i++) RunLogic(runtime, frameDelta, realDeltaTime, budgeted, i);
            return;
        }
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < TimePace.FastestFramesMost && !runtime.QuitRequested; i++)
        {
            RunLogic(runtime, frameDelta, realDeltaTime, budgeted, i);
            if (clock.Elapsed.TotalSeconds >= TimePace.FastestSecondsPerDrawnFrame) break;
        }
    }
}
