using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Reactive;

/// <summary>Per-frame streams of the current runtime.</summary>
public static class FrameStreams
{
    /// <summary>Ticks once per frame in the reactive step, starting with the frame after the subscription.</summary>
    public static IObservable<long> EveryFrame() => Observable.Defer(() => Runtime.Current.Frames.EveryFrame());

    /// <summary>Emits once, n frames after the subscription (n = 0 or 1: the next frame), then completes.</summary>
    public static IObservable<long> TimerFrame(int frames) =>
        EveryFrame().Skip(Math.Max(0, frames - 1)).Take(1);

    /// <summary>Emits every n frames after the subscription.</summary>
    public static IObservable<long> IntervalFrame(int frames) =>
        EveryFrame().Where((_, i) => (i + 1) % Math.Max(1, frames) == 0);
}
