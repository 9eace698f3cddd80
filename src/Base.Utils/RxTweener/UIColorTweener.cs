using System.Reactive;
using System.Reactive.Linq;
using Engine.Core;
using Engine.UI;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Sets the whole colour of the drawing UI elements on its object.</summary>
public class UIColorTweener : ColorTweener
{
    private Graphic[]? uiElements;

    public override IObservable<Unit> Play() => Tween().Do(SetColor).Select(_ => Unit.Default);

    public void SetColor(Color color)
    {
        foreach (var element in GetUIElements()) element.Color = color;
    }

    /// <summary>The images and texts on this object, looked up on first use and kept (an empty list too).</summary>
    public IReadOnlyList<Graphic> GetUIElements() => uiElements ??= GetComponents<Graphic>();
}
