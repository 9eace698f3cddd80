/*
 * Drives a 3D vector animation, such as a scale or position, that a subclass applies in Play by
 * consuming Tween. Awake and Update start plays through the play list, and OnDestroy ends them
 * together.
 */
using System.Numerics;
using System.Reactive;
using Engine.Core;
using Engine.Rendering;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Like <see cref="FloatTweener"/>, for a 3D vector.</summary>
public abstract class VectorTweener : MonoBehaviour, ICopyHook
{
    public Vector3 from = new(1f, 1f, 1f);
    public Vector3 to = new(1.5f, 1.5f, 1.5f);
    public AnimationCurve curve = TweenerPipeline.DefaultCurve();
    public bool pingPong = false;
    public bool loop = false;
    public float startDelay = 0f;
    public float duration = 1f;
    public bool playOnCreation = true;
    public bool playNow = false;

    private Maybe<IDisposable> _playDisposable = Maybe<IDisposable>.Nothing;
    private readonly PlayList plays = new();

    public IObservable<Vector3> Tween() => TweenerPipeline.Tween(from, startDelay, ComposeTween());

    public static Func<float, float> CurveToFunction(AnimationCurve curve) => TweenerPipeline.CurveToFunction(curve);

    public abstract IObservable<Unit> Play();

    private IObservable<Vector3> ComposeTween() =>
        TweenerPipeline.Compose(easing => RxTween.Make(from, to, duration, easing), curve, pingPong, loop);

    /// <summary>
    /// Sealed, as is Update, so a subclass cannot drop the start logic by overriding it; its own
    /// behaviour goes into Play.
    /// </summary>
    public sealed override void Awake()
    {
        if (playOnCreation) _playDisposable = plays.Start(Play()).ToMaybe();
    }

    public sealed override void Update()
    {
        if (!playNow) return;
        playNow = false;
        // Replaces just the latest handle without disposing the old one, so a play still running
        // overlaps the new one.
        _playDisposable = plays.Start(Play()).ToMaybe();
    }

    /// <summary>
    /// An override must call the base, or looping plays outlive the object.
    /// </summary>
    public override void OnDestroy() => plays.DisposeAll();

    void ICopyHook.OnCopiedFrom(Component original) => curve = curve.Clone();
}
