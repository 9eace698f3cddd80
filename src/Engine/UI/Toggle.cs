using Engine.Core;

namespace Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; the mark graphic shows only while it is on.</summary>
public class Toggle : InteractiveControl, IPointerClickReceiver
{
    [SceneData] private bool isOnValue;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/> with it.</summary>
    public bool IsOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnSilently(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value) return;
        isOnValue = value;
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    public virtual void OnPointerClicked(PointerEvent eventData)
    {
        if (!IsRunning || !IsInteractive) return;
        IsOn = !IsOn;
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        ShowMark();
    }

    private void ShowMark()
    {
        if (Graphic is not null) Graphic.StateAlpha = isOnValue ? 1f : 0f;
    }
}
