using System.Collections;

namespace Engine.Core;

/// <summary>
/// A scripted component. The engine calls OnCreated when it is created (or first activated), OnEnabled and
/// OnDisabled as it turns on and off, OnFirstFrame once before its first frame, OnFrame every frame,
/// OnPhysicsStep every physics step, OnContactBegin for each new contact, and OnRemoved when it is removed.
/// </summary>
public abstract class ScriptComponent : SwitchableComponent
{
    internal bool created;
    internal bool firstFrameRun;
    internal bool firstFrameQueued;
    internal bool enableCalled;

    protected ScriptComponent() => isScript = true;

    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnLateFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnDisabled() { }
    public virtual void OnRemoved() { }
    public virtual void OnContactBegin(Contact collision) { }
    public virtual void OnFocusChanged(bool hasFocus) { }
    public virtual void OnPauseChanged(bool paused) { }
    public virtual void OnQuitting() { }

    /// <summary>Starts a routine owned by this component: it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) SceneObject.Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAllOwnedBy(this);

    internal override void OnEnabledChanged() => SceneObject.Runtime.Objects.OnSwitchableEnabledChanged(this);
}

[Flags]
internal enum LifecycleHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    ContactBegin = 8,
    Focus = 16,
    Pause = 32,
    Quit = 64,
}
