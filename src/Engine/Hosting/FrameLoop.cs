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
/// Steps 1 to 4 are <see cref="Runtime.RunFrameLogic"/>.
/// </summary>
public static class FrameLoop
{
    public static void RunFrame(Runtime runtime, float frameDelta, float realDeltaTime, Action? draw = null)
    {
        runtime.MakeCurrent();
        runtime.Input.BeginFrame();
        // Only a drawn frame runs on the wall clock, so only there may physics steps be left out.
        runtime.RunFrameLogic(frameDelta, realDeltaTime, drawn: draw is not null);
        var profile = runtime.Profile.Enabled ? runtime.Profile : null;
        var t = profile?.Start() ?? 0;
        if (draw is not null) runtime.Guard(draw);
        profile?.Add(FramePhase.Draw, t);
        t = profile?.Start() ?? 0;
        runtime.FinishFrame();
        profile?.Add(FramePhase.Removal, t);
        if (runtime.Settings.HasUnsavedChanges) runtime.Guard(runtime.Settings.Save);
    }
}
