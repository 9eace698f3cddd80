using System.Numerics;
using System.Reactive;
using System.Reactive.Linq;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Turns its object about z, in degrees; x and y are kept from the local rotation at each step.</summary>
public class RotationTweener : FloatTweener
{
    public override IObservable<Unit> Play() => Tween().Do(Rotate).Select(_ => Unit.Default);

    public void Rotate(float z)
    {
        var euler = Transform.LocalEulerAngles;
        Transform.EulerAngles = new Vector3(euler.X, euler.Y, z);
    }
}
