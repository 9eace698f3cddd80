using Engine.Core;

namespace Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; the mark graphic shows only while it is on.</summary>
public class Toggle : Selectable, IPointerClickReceiver
{
    [SceneData] private bool isOnValue;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>Setting a different value raises <see cref="onValueChanged"/> with it.</summary>
    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value) return;
        isOnValue = value;
        ShowMark();
        if (notify) onValueChanged.Invoke(value);
    }

    public virtual void OnPointerClicked(PointerEvent eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        ShowMark();
    }

    private void ShowMark()
    {
        if (graphic is not null) graphic.StateAlpha = isOnValue ? 1f : 0f;
    }
}
