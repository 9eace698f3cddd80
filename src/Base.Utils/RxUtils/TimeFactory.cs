using System.Reactive.Linq;
using Engine.Core;
using Engine.Reactive;

namespace Vantor.Base.Utils.RxUtils;

/// <summary>Streams of game time, one value per frame from the frame after the subscription.</summary>
public static class TimeFactory
{
    /// <summary>The duration of each frame just ended, in game time.</summary>
    public static IObservable<float> Timeline() => FrameStreams.EveryUpdate().Select(_ => Time.Delta);

    /// <summary>
    /// Pairs (elapsed, <paramref name="time"/>): (0, time) at once, then one per frame while the summed
    /// deltas stay below <paramref name="time"/>; the frame that reaches it completes the stream unseen.
    /// </summary>
    public static IObservable<Tuple<float, float>> Timer(float time) =>
        Timeline()
            .Scan(0f, (elapsed, delta) => elapsed + delta)
            .StartWith(0f)
            .TakeWhile(elapsed => elapsed < time)
            .Select(elapsed => Tuple.Create(elapsed, time));

    /// <summary>Pairs (frame delta, accumulated time including that delta).</summary>
    public static IObservable<Tuple<float, float>> AccumTimeline() =>
        Timeline().Scan(Tuple.Create(0f, 0f), (acc, delta) => Tuple.Create(delta, acc.Item2 + delta));
}
