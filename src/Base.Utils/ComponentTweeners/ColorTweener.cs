/*
 * Drives a colour animation and leaves its target to a subclass, whose Play turns the values of
 * Tween into a stream of units. Awake and Update hand that stream to the play list, which
 * OnDestroy disposes.
 */
using System.Reactive;
using Engine.Core;
using Engine.Rendering;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Like <see cref="FloatTweener"/>, for an RGBA colour.</summary>
public abstract class ColorTweener : MonoBehaviour, ICopyHook
{
    public Color from = new(0.8f, 0.2f, 0.2f, 1f);
    public Color to = new(0.2f, 0.5f, 0.8f, 1f);
    public AnimationCurve curve = TweenerPipeline.DefaultCurve();
    public bool pingPong = false;
    public bool loop = false;
    public float startDelay = 0f;
    public float duration = 1f;
    public bool playOnCreation = true;
    public bool playNow = false;

    private Maybe<IDisposable> _playDisposable = Maybe<IDisposable>.Nothing;
    private readonly PlayList plays = new();

    public IObservable<Color> Tween() => TweenerPipeline.Tween(from, startDelay, ComposeTween());

    public static Func<float, float> CurveToFunction(AnimationCurve curve) => TweenerPipeline.CurveToFunction(curve);

    public abstract IObservable<Unit> Play();

    private IObservable<Color> ComposeTween() =>
        TweenerPipeline.Compose(easing => RxTween.Make(from, to, duration, easing), curve, pingPong, loop);

    public sealed override void Awake()
    {
        if (playOnCreation) _playDisposable = plays.Start(Play()).ToMaybe();
    }

    public sealed override void Update()
    {
        if (!playNow) return;
        // Lowered before Play is called, so one raise starts one play, and a Play that throws is
        // not retried on the next update.
        playNow = false;
        _playDisposable = plays.Start(Play()).ToMaybe();
    }

    public override void OnDestroy() => plays.DisposeAll();

    /// <summary>
    /// The copy takes its own clone of the curve, so later key edits on one object do not alter the
    /// other's easing.
    /// </summary>
    void ICopyHook.OnCopiedFrom(Component original) => curve = curve.Clone();
}
