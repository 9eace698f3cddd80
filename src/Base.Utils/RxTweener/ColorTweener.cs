/*
 * Binds the tweener base to colours: subclasses supply Play, while Make has RxTween blend the
 * endpoints per channel, alpha included.
 */
using Engine.Core;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Tweens an RGBA colour.</summary>
public abstract class ColorTweener : ComponentTweener<Color>
{
    protected ColorTweener() : base(new Color(0.8f, 0.2f, 0.2f, 1f), new Color(0.2f, 0.5f, 0.8f, 1f)) { }

    protected override IObservable<Color> Make(Color start, Color end, float seconds, Func<float, float> easing) =>
        RxTween.Make(start, end, seconds, easing);
}
