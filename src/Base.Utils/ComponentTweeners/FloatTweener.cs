using System.Reactive;
using Engine.Core;
using Engine.Rendering;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>
/// Animates a float from <see cref="from"/> to <see cref="to"/> along <see cref="curve"/> over
/// <see cref="duration"/> seconds, after <see cref="startDelay"/>, optionally back again
/// (<see cref="pingPong"/>) and endlessly (<see cref="loop"/>). It plays when its object is created
/// (<see cref="playOnCreation"/>) and whenever <see cref="playNow"/> is raised; every play it started ends
/// when the object is destroyed.
/// </summary>
public abstract class FloatTweener : MonoBehaviour, ICopyHook
{
    public float from = 0f;
    public float to = 1f;
    public AnimationCurve curve = TweenerPipeline.DefaultCurve();
    public bool pingPong = false;
    public bool loop = false;
    public float startDelay = 0f;
    public float duration = 1f;
    public bool playOnCreation = true;
    public bool playNow = false;

    // The latest play; earlier ones keep running until they end.
    private Maybe<IDisposable> _playDisposable = Maybe<IDisposable>.Nothing;
    private readonly PlayList plays = new();

    /// <summary>The whole animation of one play: from at once, from again after the delay, then the tween.</summary>
    public IObservable<float> Tween() => TweenerPipeline.Tween(from, startDelay, ComposeTween());

    /// <summary>An easing that runs the whole curve, whatever the time of its last key, over the tween's duration.</summary>
    public static Func<float, float> CurveToFunction(AnimationCurve curve) => TweenerPipeline.CurveToFunction(curve);

    /// <summary>One play: <see cref="Tween"/> applied to the animated property, one unit per value.</summary>
    public abstract IObservable<Unit> Play();

    private IObservable<float> ComposeTween() =>
        TweenerPipeline.Compose(easing => RxTween.Make(from, to, duration, easing), curve, pingPong, loop);

    public override void Awake()
    {
        if (playOnCreation) _playDisposable = plays.Start(Play()).ToMaybe();
    }

    public override void Update()
    {
        if (!playNow) return;
        playNow = false;
        _playDisposable = plays.Start(Play()).ToMaybe();
    }

    public override void OnDestroy() => plays.DisposeAll();

    void ICopyHook.OnCopiedFrom(Component original) => curve = curve.Clone();
}
