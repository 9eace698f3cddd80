using Engine.Core;

namespace Engine.Reactive;

/// <summary>
/// The per-frame stream of one runtime. It ticks once per frame in the reactive step with the frame
/// count. A subscription made during frame k (or between frames k and k+1) first ticks in frame k+1,
/// so a subscriber never sees the tick of the frame it subscribed in.
/// </summary>
public sealed class FrameTicker
{
    private readonly List<Entry> active = new();
    private readonly List<Entry> pending = new();

    public int SubscriberCount => active.Count + pending.Count;

    internal IDisposable Subscribe(IObserver<long> observer, int frame)
    {
        var entry = new Entry(observer, frame);
        pending.Add(entry);
        return entry;
    }

    internal void Tick(int frame, Runtime runtime)
    {
        if (pending.Count > 0)
        {
            // Subscriptions made in this frame wait for the next one.
            var kept = 0;
            for (var i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                if (e.Disposed) continue;
                if (e.Frame < frame) active.Add(e);
                else pending[kept++] = e;
            }
            pending.RemoveRange(kept, pending.Count - kept);
        }
        var count = active.Count;
        var anyDisposed = false;
        for (var i = 0; i < count; i++)
        {
            var e = active[i];
            if (e.Disposed)
            {
                anyDisposed = true;
                continue;
            }
            try
            {
                e.Observer.OnNext(frame);
            }
            catch (Exception ex)
            {
                runtime.ReportException(ex);
            }
        }
        if (anyDisposed || count != active.Count) active.RemoveAll(e => e.Disposed);
    }

    private sealed class Entry(IObserver<long> observer, int frame) : IDisposable
    {
        public IObserver<long> Observer { get; } = observer;
        public int Frame { get; } = frame;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>The per-frame stream; its value is the frame count.</summary>
    public IObservable<long> EveryFrame() => new FrameObservable(this);

    private sealed class FrameObservable(FrameTicker ticker) : IObservable<long>
    {
        public IDisposable Subscribe(IObserver<long> observer)
        {
            return ticker.Subscribe(observer, Runtime.Current.Clock.FrameCount);
        }
    }
}
