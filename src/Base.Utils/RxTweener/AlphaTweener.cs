using System.Reactive;
using System.Reactive.Linq;
using Engine.Core;
using Engine.UI;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Fades the drawing UI elements on its object together, keeping each one's red, green and blue.</summary>
public class AlphaTweener : FloatTweener
{
    private Graphic[]? uiElements;

    public override IObservable<Unit> Play() => Tween().Do(SetAlpha).Select(_ => Unit.Default);

    public void SetAlpha(float a)
    {
        foreach (var element in GetUIElements())
        {
            var c = element.Color;
            element.Color = new Color(c.R, c.G, c.B, a);
        }
    }

    /// <summary>The images and texts on this object, looked up on first use and kept (an empty list too).</summary>
    public IReadOnlyList<Graphic> GetUIElements() => uiElements ??= GetComponents<Graphic>();
}
