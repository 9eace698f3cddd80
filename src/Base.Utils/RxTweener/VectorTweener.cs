using System.Numerics;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Tweens a 3D vector, from 1 to 1.5 on every axis unless set otherwise.</summary>
public abstract class VectorTweener : ComponentTweener<Vector3>
{
    protected VectorTweener() : base(new Vector3(1f, 1f, 1f), new Vector3(1.5f, 1.5f, 1.5f)) { }

    protected override IObservable<Vector3> Make(Vector3 start, Vector3 end, float seconds, Func<float, float> easing) =>
        RxTween.Make(start, end, seconds, easing);
}
