using Engine.Core;
using Vantor.Base.Framework.Shared.Presentation;

namespace Vantor.Base.Framework.Shared.EngineDelivery;

/// <summary>
/// The scene's busy indicator: counts the operations in progress and shows its own object while the
/// count is above zero. The count is not clamped, so an unmatched <see cref="End"/> keeps it hidden
/// until enough <see cref="Begin"/> calls bring it back above zero.
/// </summary>
public sealed class LoaderView : ScriptComponent, ILoaderView
{
    public int inProgress;

    public override void OnCreated() => SetActiveIfNeeded();

    public IObservable<T> Setup<T>(IObservable<T> source) => source;

    public void Begin()
    {
        inProgress++;
        SetActiveIfNeeded();
    }

    public void End()
    {
        inProgress--;
        SetActiveIfNeeded();
    }

    private void SetActiveIfNeeded()
    {
        if (inProgress <= 0) Hide();
        else Show();
    }

    private void Show() => SceneObject.IsActive = true;

    private void Hide() => SceneObject.IsActive = false;
}
