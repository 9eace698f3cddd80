namespace Vantor.Base.Utils.RxTweener;

/// <summary>Tweens a float, from 0 to 1 unless set otherwise.</summary>
public abstract class FloatTweener : ComponentTweener<float>
{
    protected FloatTweener() : base(0f, 1f) { }

    protected override IObservable<float> Make(float start, float end, float seconds, Func<float, float> easing) =>
        RxTween.Make(start, end, seconds, easing);
}
