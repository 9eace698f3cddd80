using System.Reactive.Linq;
using Engine.Core;

namespace Vantor.Base.Utils.RxUtils;

/// <summary>
/// Numeric derivatives and integrals of streams over consecutive pairs of values: the first value of
/// a stream only opens the first pair. Forms with a second stream pair it up by position. A zero time
/// step divides by zero and yields an infinite or undefined value; nothing guards against it.
/// </summary>
public static class RxMath
{
    public static IObservable<float> Derive(this IObservable<float> xs, IObservable<float> ts) =>
        xs.Zip(ts, (x, t) => (x, t)).Pairwise().Select(p => (p.Cur.x - p.Prev.x) / (p.Cur.t - p.Prev.t));

    public static IObservable<float> DeriveWithDelta(this IObservable<float> xs, float dt) =>
        xs.Pairwise().Select(p => (p.Cur - p.Prev) / dt);

    /// <summary>Divides by the frame delta as it stands when the newer value arrives.</summary>
    public static IObservable<float> DeriveWithEngineDelta(this IObservable<float> xs) =>
        xs.Pairwise().Select(p => (p.Cur - p.Prev) / Time.Delta);

    /// <summary>The first delta is skipped so that the n-th delta goes with the n-th pair.</summary>
    public static IObservable<float> DeriveWithDeltas(this IObservable<float> xs, IObservable<float> dts) =>
        xs.Pairwise().Zip(dts.Skip(1), (p, dt) => (p.Cur - p.Prev) / dt);

    public static IObservable<float> Integrate(this IObservable<float> xs, IObservable<float> ts) =>
        xs.Zip(ts, (x, t) => (x, t)).Pairwise().Select(p => (p.Cur.x - p.Prev.x) * (p.Cur.t - p.Prev.t)).RunningSum();

    public static IObservable<float> IntegrateWithDelta(this IObservable<float> xs, float dt) =>
        xs.Pairwise().Select(p => (p.Cur - p.Prev) * dt).RunningSum();

    public static IObservable<float> IntegrateWithEngineDelta(this IObservable<float> xs) =>
        xs.Pairwise().Select(p => (p.Cur - p.Prev) * Time.Delta).RunningSum();

    public static IObservable<float> IntegrateWithDeltas(this IObservable<float> xs, IObservable<float> dts) =>
        xs.Pairwise().Zip(dts.Skip(1), (p, dt) => (p.Cur - p.Prev) * dt).RunningSum();

    /// <summary>Each value with the one before it; the first value produces nothing.</summary>
    private static IObservable<(T Prev, T Cur)> Pairwise<T>(this IObservable<T> source) =>
        source
            .Scan((Seen: 0, Prev: default(T)!, Cur: default(T)!), (s, x) => (Math.Min(s.Seen + 1, 2), s.Cur, x))
            .Where(s => s.Seen == 2)
            .Select(s => (s.Prev, s.Cur));

    /// <summary>Starts with the first value itself, without a seed.</summary>
    private static IObservable<float> RunningSum(this IObservable<float> source) => source.Scan((sum, x) => sum + x);
}
