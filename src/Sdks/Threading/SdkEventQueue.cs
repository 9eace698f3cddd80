using Engine.Core;

namespace Sdks.Threading;

/// <summary>
/// The thread an outside service raises its events on: posted work runs one item after another on a
/// worker of the task pool, never on the engine's main thread, in the order it was posted. Tests and
/// shutdown code can wait until everything posted so far (and whatever that posted in turn) has run.
/// </summary>
public sealed class SdkEventQueue
{
    private readonly Runtime runtime;
    private readonly string owner;
    private readonly object gate = new();
    private readonly Queue<Action> work = new();
    private readonly ManualResetEventSlim idle = new(initialState: true);
    private bool draining;

    public SdkEventQueue(Runtime runtime, string owner)
    {
        this.runtime = runtime;
        this.owner = owner;
    }

    /// <summary>True while the calling code runs inside one of this queue's items.</summary>
    public bool IsOnQueueThread => CurrentSlot.Value == this;

    private static readonly ThreadLocal<SdkEventQueue?> CurrentSlot = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            work.Enqueue(action);
            idle.Reset();
            if (draining) return;
            draining = true;
        }
        Task.Run(Drain);
    }

    /// <summary>Blocks until nothing is queued or running; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan? timeout = null)
    {
        if (IsOnQueueThread) throw new InvalidOperationException($"{owner}: waiting for its own event thread would never end.");
        return idle.Wait(timeout ?? TimeSpan.FromSeconds(10));
    }

    private void Drain()
    {
        runtime.MakeCurrent();
        CurrentSlot.Value = this;
        try
        {
            while (true)
            {
                Action next;
                lock (gate)
                {
                    if (!work.TryDequeue(out next!))
                    {
                        draining = false;
                        idle.Set();
                        return;
                    }
                }
                try
                {
                    next();
                }
                catch (Exception e)
                {
                    // A handler of the app failed inside the service's event; a real service would log
                    // it and carry on with its next event.
                    runtime.Log.Add(LogType.Exception, $"{owner}: an event handler threw {e.GetType().Name}: {e.Message}", e.ToString());
                }
            }
        }
        finally
        {
            CurrentSlot.Value = null;
        }
    }
}
