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
/// Callers pass a duration above zero.
/// </summary>
public static class RxTween
{
    public static IObservable<float> Make(float initialValue, float finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    public static IObservable<Vector3> Make(Vector3 initialValue, Vector3 finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    public static IObservable<Color> Make(Color initialValue, Color finalValue, float duration, Func<float, float> easing) =>
        Progress(duration, easing).Select(p => ComputeValue(initialValue, finalValue, p));

    private static IObservable<float> Progress(float duration, Func<float, float> easing) =>
        FrameStreams.EveryUpdate()
            .Compose(TimeSinceTweenStart)
            .Compose(Until(duration))
            .Compose(EaseTime(duration, easing));

    /// <summary>The n-th value is the sum of the first n frame deltas after the subscription.</summary>
    private static IObservable<float> TimeSinceTweenStart(IObservable<long> everyUpdate) =>
        everyUpdate
            .Select(_ => Time.Delta)
            .Scan(0f, (elapsed, delta) => elapsed + delta);

    /// <summary>
    /// Passes elapsed times below the duration; the first one that reaches it is replaced by the
    /// duration itself, in the same frame, so the last progress is exactly 1.
    /// </summary>
    private static Func<IObservable<float>, IObservable<float>> Until(float duration) =>
        elapsed => elapsed
            .Select(t => t < duration ? t : duration)
            .TakeUntil(t => t >= duration);

    private static Func<IObservable<float>, IObservable<float>> EaseTime(float duration, Func<float, float> easing) =>
        elapsed => elapsed.Select(t => easing(t / duration));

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
