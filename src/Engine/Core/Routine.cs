using System.Collections;

namespace Engine.Core;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : RoutineWait
{
    internal readonly Stack<IEnumerator> frames = new();
    internal object? waitingOn;
    internal bool waitStarted;
    internal int advancedInFrame = -1;

    internal Routine(IEnumerator routine, ScriptComponent? owner)
    {
        frames.Push(routine);
        Owner = owner;
    }

    public ScriptComponent? Owner { get; }

    public bool IsFinished { get; internal set; }

    internal override bool KeepWaiting(Runtime runtime) => !IsFinished;
}
