/*
 * Applies the start scale as soon as Play's stream is subscribed, before any delay, then each
 * tweened value.
 */
using System.Reactive;
using System.Reactive.Linq;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Scales its object (local scale).</summary>
public class ScaleTweener : VectorTweener
{
    public override IObservable<Unit> Play() => Tween().Do(s => Transform.LocalScale = s).Select(_ => Unit.Default);
}
