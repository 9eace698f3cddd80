using System.Collections;

namespace Engine.Core;

/// <summary>
/// Resumes routines once per frame. A routine runs at once up to its first yield when started; after
/// that it resumes in the routine step of each frame whose wait is over. Yielding null waits one frame;
/// yielding an enumerator runs it as a nested routine; a failing routine is logged and ends.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = new();

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Routine Start(IEnumerator routine, ScriptComponent? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Routine(routine, owner);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Routine routine)
    {
        routine.IsFinished = true;
    }

    public void StopAllOwnedBy(ScriptComponent owner)
    {
        foreach (var co in running)
            if (co.Owner == owner) co.IsFinished = true;
    }

    internal void ResumeAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsFinished) continue;
            if (co.Owner is { } owner && (owner.IsDestroyed || owner.IsDestroyPending || !owner.SceneObject.IsActiveInTree))
            {
                co.IsFinished = true;
                continue;
            }
            // A routine that already ran in this frame (it was started during it) waits for the next one.
            if (co.advancedInFrame == runtime.Clock.FrameCount) continue;
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        running.RemoveAll(c => c.IsFinished);
    }

    private bool IsWaiting(Routine co)
    {
        switch (co.waitingOn)
        {
            case null:
                return false;
            case RoutineWait instruction:
                if (!co.waitStarted)
                {
                    co.waitStarted = true;
                    instruction.Begin(runtime);
                }
                return instruction.KeepWaiting(runtime);
            case LoadOperation op:
                return !op.IsDone;
            case Task task:
                return !task.IsCompleted;
            default:
                return false;
        }
    }

    private void Advance(Routine co)
    {
        co.advancedInFrame = runtime.Clock.FrameCount;
        co.waitingOn = null;
        co.waitStarted = false;
        while (co.frames.Count > 0)
        {
            var top = co.frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
                co.IsFinished = true;
                return;
            }
            if (!moved)
            {
                co.frames.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.frames.Push(nested);
                continue;
            }
            co.waitingOn = current;
            if (current is RoutineWait instruction and not Routine)
            {
                // Timed waits count from the moment they are yielded.
                co.waitStarted = true;
                instruction.Begin(runtime);
            }
            return;
        }
        co.IsFinished = true;
    }
}
