using System.Collections.Concurrent;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using Engine.Core;

namespace Engine.Reactive;

/// <summary>
/// A scheduler on the main thread whose clock is game time. Work due at or before the current game time
/// runs in the reactive step of the frame, in due order, then in order of scheduling. Work scheduled from
/// another thread is queued and runs in the next reactive step.
/// </summary>
public sealed class MainThreadScheduler : IScheduler
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly Runtime runtime;
    private readonly PriorityQueue<Item, (double Due, long Seq)> queue = new();
    private readonly ConcurrentQueue<Item> fromOtherThreads = new();
    private long sequence;

    internal MainThreadScheduler(Runtime runtime) => this.runtime = runtime;

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(runtime.Clock.GameTime);

    public int PendingCount => queue.Count + fromOtherThreads.Count;

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(runtime.Clock.GameTime, state, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(runtime.Clock.GameTime + Math.Max(0, dueTime.TotalSeconds), state, action);

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue((dueTime - Epoch).TotalSeconds, state, action);

    /// <summary>Runs the action on the main thread in the next reactive step.</summary>
    public void Post(Action action) => Schedule(action, static (_, a) =>
    {
        a();
        return Disposable.Empty;
    });

    private IDisposable Enqueue<TState>(double due, TState state, Func<IScheduler, TState, IDisposable> action)
    {
        var item = new Item(due, () => action(this, state));
        if (runtime.IsMainThread) queue.Enqueue(item, (due, sequence++));
        else fromOtherThreads.Enqueue(item);
        return item;
    }

    internal void RunDue()
    {
        while (fromOtherThreads.TryDequeue(out var posted))
            queue.Enqueue(posted, (posted.Due, sequence++));
        var now = runtime.Clock.GameTime + 1e-9;
        // Work scheduled while this step runs waits for the next step, so self-rescheduling work cannot spin.
        var limit = sequence;
        List<(Item, (double, long))>? deferred = null;
        while (queue.TryPeek(out var item, out var key) && key.Due <= now)
        {
            queue.Dequeue();
            if (item.Cancelled) continue;
            if (key.Seq >= limit)
            {
                (deferred ??= new()).Add((item, key));
                continue;
            }
            try
            {
                item.Inner.Disposable = item.Run();
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
            }
        }
        if (deferred is not null)
            foreach (var (item, key) in deferred) queue.Enqueue(item, key);
    }

    private sealed class Item(double due, Func<IDisposable> run) : IDisposable
    {
        public double Due { get; } = due;
        public Func<IDisposable> Run { get; } = run;
        public SingleAssignmentDisposable Inner { get; } = new();
        public bool Cancelled { get; private set; }

        public void Dispose()
        {
            Cancelled = true;
            Inner.Dispose();
        }
    }
}
