namespace Engine.UI;

/// <summary>Raises <see cref="OnClick"/> for a press and release over it, while it is interactable and enabled.</summary>
public class Button : InteractiveControl, IPointerClickReceiver
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClicked(PointerEvent eventData) => Press();

    private void Press()
    {
        if (!IsRunning || !IsInteractive) return;
        OnClick.Invoke();
    }
}
