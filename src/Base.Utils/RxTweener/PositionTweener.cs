/*
 * Writes each tweened value to the local position, but only while Play's stream is subscribed.
 */
using System.Reactive;
using System.Reactive.Linq;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Moves its object's local position.</summary>
public class PositionTweener : VectorTweener
{
    public override IObservable<Unit> Play() => Tween().Do(p => Transform.LocalPosition = p).Select(_ => Unit.Default);
}
