using System.Reactive;
using System.Reactive.Linq;
using Engine.UI;

namespace Vantor.Base.Utils.RxTweener;

/// <summary>Animates the group-wide alpha of the canvas group on its object.</summary>
public class CanvasGroupTweener : FloatTweener
{
    /// <summary>The group; taken from the object when not set.</summary>
    public CanvasGroup? canvasGroup;

    public override IObservable<Unit> Play() => Tween().Do(SetGroupAlpha).Select(_ => Unit.Default);

    private void SetGroupAlpha(float a)
    {
        if (GetCanvasGroup() is { } group) group.Alpha = a;
    }

    public CanvasGroup? GetCanvasGroup()
    {
        if (canvasGroup is null || canvasGroup.IsDestroyed) canvasGroup = GetComponent<CanvasGroup>();
        return canvasGroup;
    }
}
