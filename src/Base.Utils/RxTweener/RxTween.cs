using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Reactive;
using Vantor.Base.Utils.RxUtils;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>
/// Tweens as cold per-frame streams: each subscription runs its own timeline from the moment it
/// subscribes, yields one value per frame from the next frame on, ends with the final value in the
/// frame that reaches the duration, and completes. Disposing the subscription stops it at once.
/// A duration of zero or less (or NaN) has nothing to run through: such a tween yields its end value
/// (the easing at 1) once, in the first frame, and completes, so it never divides by zero.
/// </summary>
public static class RxTween
{
    public static IObservable<float> Make(float initialValue, float finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    public static IObservable<Vector3> Make(Vector3 initialValue, Vector3 finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    public static IObservable<Color> Make(Color initialValue, Color finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    // Frame deltas are floats, and 1/50f or 1/165f lie just below the true frame time, so even an exact
    // sum of a second's worth of them falls short of 1 by a few parts in 10^8. An elapsed time within
    // this share of the duration counts as having reached it; a float's own rounding (2^-24) stays below it.
    private const double ReachedShare = 1e-7;

    private static IObservable<float> Progress(float duration, Func<float, float> easing)
    {
        if (!(duration > 0f))
        {
            return FrameStreams.EveryFrame().Take(1).Select(_ => easing(1f));
        }

        return FrameStreams.EveryFrame()
            .Compose(TimeSinceTweenStart)
            .Compose(Until(duration))
            .Compose(EaseTime(duration, easing));
    }

    /// <summary>
    /// The n-th value is the sum of the first n frame deltas after the subscription, summed in double:
    /// a float sum loses the low bits of every delta and a 1 s tween at 60 frames per second would
    /// end one frame late.
    /// </summary>
    private static IObservable<double> TimeSinceTweenStart(IObservable<long> everyUpdate) =>
        everyUpdate
            .Select(_ => (double)Time.Delta)
            .Scan(0d, (elapsed, delta) => elapsed + delta);

    /// <summary>
    /// Passes elapsed times below the duration; the first one that reaches it is replaced by the
    /// duration itself, in the same frame, so the last progress is exactly 1.
    /// </summary>
    private static Func<IObservable<double>, IObservable<double>> Until(float duration)
    {
        var reached = duration * (1d - ReachedShare);
        return elapsed => elapsed
            .Select(t => t < reached ? t : duration)
            .TakeUntil(t => t >= reached);
    }

    private static Func<IObservable<double>, IObservable<float>> EaseTime(float duration, Func<float, float> easing) =>
        elapsed => elapsed.Select(t => easing((float)(t / duration)));

    private static float ComputeValue(float initialValue, float finalValue, float progress) =>
        initialValue + (finalValue - initialValue) * progress;

    private static Vector3 ComputeValue(Vector3 initialValue, Vector3 finalValue, float progress) =>
        new(
            ComputeValue(initialValue.X, finalValue.X, progress),
            ComputeValue(initialValue.Y, finalValue.Y, progress),
            ComputeValue(initialValue.Z, finalValue.Z, progress));

    private static Color ComputeValue(Color initialValue, Color finalValue, float progress) =>
        new(
            ComputeValue(initialValue.R, finalValue.R, progress),
            ComputeValue(initialValue.G, finalValue.G, progress),
            ComputeValue(initialValue.B, finalValue.B, progress),
            ComputeValue(initialValue.A, finalValue.A, progress));
}
