using System.Diagnostics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Reactive;
using Engine.Storage;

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
/// Steps 1 to 4 are <see cref="RunFrameLogic"/>. The world's <see cref="Runtime.Pace"/> says how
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
            RunHeldFrame(runtime);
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
        RunFrameLogic(runtime, frameDelta, realDeltaTime, drawn: budgeted);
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

    /// <summary>
    /// Runs one frame's game logic: physics, input, start and update, reactive step. A frame drawn in a
    /// window (<paramref name="drawn"/>) keeps its physics within <see cref="Physics2D.PhysicsWorld.WindowFrameBudget"/>.
    /// </summary>
    internal static void RunFrameLogic(Runtime runtime, float frameDelta, float realDeltaTime, bool drawn = false)
    {
        runtime.MakeCurrent();
        var scaled = frameDelta * runtime.Clock.TimeScale;
        runtime.Clock.FrameCount++;
        runtime.Clock.UnscaledFrameDelta = frameDelta;
        runtime.Clock.FrameDelta = scaled;
        runtime.Clock.GameTime += scaled;
        runtime.Clock.UnscaledGameTime += frameDelta;
        runtime.Clock.RealSeconds += realDeltaTime;

        // 1. Physics steps owed by the accumulator.
        var physics = runtime.Physics;
        var profile = runtime.Profile.Enabled ? runtime.Profile : null;
        // Game time beyond the steps one frame may take never reaches the accumulator: added there, a
        // huge delta could not even be counted down (0.02 vanishes against 1e20 in a float).
        var owed = float.IsFinite(scaled) && scaled > 0 ? Math.Min(scaled, Runtime.MaxPhysicsStepsPerFrame * runtime.Clock.PhysicsStep) : 0f;
        physics.Accumulate(owed);
        if (drawn) physics.BeginBudgetedFrame();
        var steps = 0;
        while (physics.TryTakeStep(out var step))
        {
            if (drawn && !physics.MayStepInBudget()) break;
            if (++steps > Runtime.MaxPhysicsStepsPerFrame)
            {
                // Only the rounding of the leftover can owe one more; it is dropped with it.
                for (var i = 0; i < Runtime.MaxPhysicsStepsPerFrame && physics.TryTakeStep(out _); i++) { }
                break;
            }
            var stepStart = drawn ? FrameProfile.Now : 0;
            runtime.Clock.InPhysicsStep = true;
            runtime.Clock.PhysicsTime += step;
            try
            {
                var t0 = profile?.Start() ?? 0;
                runtime.Objects.RunPhysicsStepHooks();
                profile?.Add(FramePhase.PhysicsStepHooks, t0);
                t0 = profile?.Start() ?? 0;
                physics.Step(step);
                profile?.Add(FramePhase.CollisionStep, t0);
            }
            finally
            {
                runtime.Clock.InPhysicsStep = false;
            }
            var t1 = profile?.Start() ?? 0;
            physics.DispatchContacts();
            profile?.Add(FramePhase.Contacts, t1);
            if (drawn) physics.ChargeBudget(FrameProfile.Now - stepStart);
        }

        // 2. Input and UI events, topmost handler first.
        var t = profile?.Start() ?? 0;
        runtime.RunInputHandlers();
        profile?.Add(FramePhase.Input, t);

        // 3. Scenes queued for loading, first-frame hooks, then frame hooks.
        t = profile?.Start() ?? 0;
        runtime.Scenes.ProcessPendingLoads();
        runtime.Objects.RunFirstFrameHooks();
        runtime.Objects.RunFrameHooks();
        runtime.Objects.RunLateFrameHooks();
        profile?.Add(FramePhase.FirstFrameAndFrameHooks, t);

        // 4. Reactive step: per-frame streams, due timers and posted work, then routines.
        t = profile?.Start() ?? 0;
        runtime.Frames.Tick(runtime.Clock.FrameCount, runtime);
        profile?.Add(FramePhase.FrameStreams, t);
        t = profile?.Start() ?? 0;
        runtime.MainThread.RunDue();
        profile?.Add(FramePhase.Timers, t);
        t = profile?.Start() ?? 0;
        runtime.Routines.ResumeAll();
        profile?.Add(FramePhase.Routines, t);
        runtime.Input.EndFrame();
    }

    /// <summary>
    /// A drawn frame in which the world stands still (paused, or between the frames of a slow speed):
    /// only input is taken, so no clock, physics, hook, timer or routine moves.
    /// </summary>
    internal static void RunHeldFrame(Runtime runtime)
    {
        runtime.MakeCurrent();
        runtime.RunInputHandlers();
        runtime.Input.EndFrame();
    }
}
