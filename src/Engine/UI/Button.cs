namespace Engine.UI;

/// <summary>Raises <see cref="onClick"/> for a press and release over it, while it is interactable and enabled.</summary>
public class Button : Selectable, IPointerClickReceiver
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClicked(PointerEvent eventData) => Press();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
