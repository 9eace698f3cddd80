using System.Reactive.Linq;
using Engine.Core;
using Engine.Reactive;

namespace Vantor.Base.Utils.RxUtils;

/// <summary>Streams of game time, one value per frame from the frame after the subscription.</summary>
/// <remarks>
/// Elapsed times are sums of the frame deltas taken in double, as the tweens take them: a float sum loses
/// the low bits of every small delta once the total grows (a 4-hour float timeline reads 45 s short), and
/// 60 float deltas of 1/60 s add up to a hair below 1. Values are handed out as floats.
/// </remarks>
public static class TimeFactory
{
    // Frame deltas are floats, some (1/50 s, 1/165 s) a hair below the true frame time; an elapsed time
    // within this share of the end counts as having reached it, the rule the tweens follow.
    private const double ReachedShare = 1e-7;

    /// <summary>The duration of each frame just ended, in game time.</summary>
    public static IObservable<float> Timeline() => FrameStreams.EveryFrame().Select(_ => Time.Delta);

    /// <summary>
    /// Pairs (elapsed, <paramref name="time"/>): (0, time) at once, then one per frame while the summed
    /// deltas stay below <paramref name="time"/>; the frame that reaches it completes the stream unseen,
    /// so <c>Timer(1)</c> at 60 frames a second gives 60 values.
    /// </summary>
    public static IObservable<Tuple<float, float>> Timer(float time)
    {
        var reached = time * (1d - ReachedShare);
        return Timeline()
            .Scan(0d, (elapsed, delta) => elapsed + delta)
            .StartWith(0d)
            .TakeWhile(elapsed => elapsed < reached)
            .Select(elapsed => Tuple.Create((float)elapsed, time));
    }

    /// <summary>Pairs (frame delta, accumulated time including that delta), the sum kept in double.</summary>
    public static IObservable<Tuple<float, float>> AccumTimeline() =>
        Timeline()
            .Scan((Delta: 0f, Sum: 0d), (acc, delta) => (delta, acc.Sum + delta))
            .Select(acc => Tuple.Create(acc.Delta, (float)acc.Sum));
}
