using System.Reactive;
using Engine.Core;
using Engine.Rendering;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>
/// Animates a value from <see cref="from"/> to <see cref="to"/> along <see cref="curve"/> over
/// <see cref="duration"/> seconds, after <see cref="startDelay"/>, optionally back again
/// (<see cref="pingPong"/>) and endlessly (<see cref="loop"/>). It plays when its object is created
/// (<see cref="playOnCreation"/>) and whenever <see cref="playNow"/> is raised; every play it started ends
/// when the object is destroyed. The float, colour and vector tweeners differ only in their value type.
/// </summary>
public abstract class ComponentTweener<T> : ScriptComponent, ICopyHook
{
    public T from;
    public T to;
    public KeyframeCurve curve = TweenerPipeline.DefaultCurve();
    public bool pingPong = false;
    public bool loop = false;
    public float startDelay = 0f;
    public float duration = 1f;
    public bool playOnCreation = true;
    public bool playNow = false;

    private readonly PlayList plays = new();

    protected ComponentTweener(T from, T to)
    {
        this.from = from;
        this.to = to;
    }

    /// <summary>The whole animation of one play: from at once, from again after the delay, then the tween.</summary>
    public IObservable<T> Tween() => TweenerPipeline.Tween(from, startDelay, ComposeTween());

    /// <summary>An easing that runs the whole curve, whatever the time of its last key, over the tween's duration.</summary>
    public static Func<float, float> CurveToFunction(KeyframeCurve curve) => TweenerPipeline.CurveToFunction(curve);

    /// <summary>One play: <see cref="Tween"/> applied to the animated property, one unit per value.</summary>
    public abstract IObservable<Unit> Play();

    /// <summary>The tween between two values of this type with the given easing.</summary>
    protected abstract IObservable<T> Make(T start, T end, float seconds, Func<float, float> easing);

    private IObservable<T> ComposeTween() =>
        TweenerPipeline.Compose(easing => Make(from, to, duration, easing), curve, pingPong, loop);

    public sealed override void OnCreated()
    {
        if (playOnCreation) plays.Start(Play());
    }

    public sealed override void OnFrame()
    {
        if (!playNow) return;
        playNow = false;
        plays.Start(Play());
    }

    public override void OnRemoved() => plays.DisposeAll();

    void ICopyHook.OnCopiedFrom(Component original) => curve = curve.Clone();
}
