using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Reactive;
using Engine.Rendering;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>What the three tweener bases share: the shape of one play and the bookkeeping of running plays.</summary>
internal static class TweenerPipeline
{
    /// <summary>The straight line from (0, 0) to (1, 1) that a new tweener starts with.</summary>
    public static KeyframeCurve DefaultCurve() =>
        new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    /// <summary>t in 0..1 mapped to the curve's value at t times the time of its last key.</summary>
    public static Func<float, float> CurveToFunction(KeyframeCurve curve)
    {
        var d = curve.Length == 0 ? 0f : curve[curve.Length - 1].Time;
        return t => curve.Evaluate(d * t);
    }

    /// <summary><paramref name="from"/> at once, <paramref name="from"/> again after the delay, then the composed tween.</summary>
    public static IObservable<T> Tween<T>(T from, float startDelay, IObservable<T> composed) =>
        Observable.Return(from)
            .Concat(Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, startDelay)), Schedulers.MainThread).Select(_ => from))
            .Concat(composed);

    /// <summary>
    /// Forward along the curve, then (with ping-pong) backward along it read from its end, repeated
    /// endlessly with loop. The backward easing rebuilds the curve function for every value.
    /// </summary>
    public static IObservable<T> Compose<T>(Func<Func<float, float>, IObservable<T>> make, KeyframeCurve curve, bool pingPong, bool loop)
    {
        var forward = make(CurveToFunction(curve));
        var backward = make(t => CurveToFunction(curve)(1f - t));
        var sequence = pingPong ? forward.Concat(backward) : forward;
        return loop ? sequence.Repeat() : sequence;
    }
}

/// <summary>The plays a tweener started; finished ones drop out, the rest end with the tweener.</summary>
internal sealed class PlayList
{
    private readonly CompositeDisposable running = new();

    public IDisposable Start<T>(IObservable<T> play)
    {
        var handle = new SingleAssignmentDisposable();
        running.Add(handle);
        handle.Disposable = play.Subscribe(
            _ => { },
            error =>
            {
                running.Remove(handle);
                AppLog.Exception(error);
            },
            () => running.Remove(handle));
        return handle;
    }

    public void DisposeAll() => running.Dispose();
}
