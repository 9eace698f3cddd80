using System.Collections;

namespace Engine.Core;

/// <summary>
/// Resumes routines once per frame. A routine runs at once up to its first yield when started; after
/// that it resumes in the routine step of each frame whose wait is over. Yielding null waits one frame;
/// yielding an enumerator runs it as a nested routine; a failing routine is logged and ends.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();

    internal CoroutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Coroutine Start(IEnumerator routine, MonoBehaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(routine, owner);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine routine)
    {
        routine.IsFinished = true;
    }

    public void StopAllOwnedBy(MonoBehaviour owner)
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
            if (co.Owner is { } owner && (owner.IsDestroyed || owner.IsDestroyPending || !owner.gameObject.activeInHierarchy))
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

    private bool IsWaiting(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null:
                return false;
            case YieldInstruction instruction:
                if (!co.waitStarted)
                {
                    co.waitStarted = true;
                    instruction.Begin(runtime);
                }
                return instruction.KeepWaiting(runtime);
            case AsyncOperation op:
                return !op.isDone;
            case Task task:
                return !task.IsCompleted;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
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
            if (current is YieldInstruction instruction and not Coroutine)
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
