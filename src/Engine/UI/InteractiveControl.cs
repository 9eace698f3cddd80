using Engine.Core;

namespace Engine.UI;

public enum ControlState { Normal, Hovered, Pressed, Disabled }

/// <summary>The tints a control gives its target graphic in each state.</summary>
public struct ControlColors : IEquatable<ControlColors>
{
    public Color NormalColor;
    public Color HoveredColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float TintScale;

    public static ControlColors Default => new()
    {
        NormalColor = new Color(1f, 1f, 1f),
        HoveredColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        TintScale = 1f,
    };

    public bool Equals(ControlColors other) =>
        NormalColor == other.NormalColor && HoveredColor == other.HoveredColor && PressedColor == other.PressedColor &&
        DisabledColor == other.DisabledColor && TintScale.Equals(other.TintScale);

    public override bool Equals(object? obj) => obj is ControlColors other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(NormalColor, HoveredColor, PressedColor, DisabledColor, TintScale);
}

/// <summary>
/// Base of the widgets the pointer works: whether it takes input (its own <see cref="AcceptsInput"/> flag,
/// the canvas groups above, and the component being enabled and active) and a colour tint of its target
/// graphic for each state. The tint is applied on top of the graphic's own colour, which stays the
/// caller's.
/// </summary>
public class InteractiveControl : ScriptComponent, IPointerEnterReceiver, IPointerLeaveReceiver, IPointerPressReceiver, IPointerReleaseReceiver
{
    [SceneData] private bool interactableValue = true;

    /// <summary>Whether the target graphic is tinted by state.</summary>
    public bool TintsByState = true;

    public ControlColors Colors = ControlColors.Default;

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? TintedGraphic;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public LayoutRect LayoutRect => (LayoutRect)Transform;

    public bool AcceptsInput
    {
        get => interactableValue;
        set => interactableValue = value;
    }

    /// <summary>Whether it takes input now: interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractive => interactableValue && GroupState.FromAncestors(Transform).AcceptsInput;

    public ControlState CurrentState =>
        !IsRunning ? ControlState.Normal
        : !IsInteractive ? ControlState.Disabled
        : IsPointerDown ? ControlState.Pressed
        : IsPointerInside ? ControlState.Hovered
        : ControlState.Normal;

    internal override void OnAttached()
    {
        base.OnAttached();
        UISystem.For(SceneObject.Runtime).Register(this);
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        UISystem.For(SceneObject.Runtime).Unregister(this);
    }

    internal override void OnEnabledChanged()
    {
        base.OnEnabledChanged();
        if (!Enabled) ClearPointerState();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        if (!active) ClearPointerState();
    }

    private void ClearPointerState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
    }

    /// <summary>Shows the current state; the layout pass calls it every frame.</summary>
    internal virtual void RefreshVisuals()
    {
        var graphic = TintedGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic is null || !TintsByState) return;
        var tint = CurrentState switch
        {
            ControlState.Hovered => Colors.HoveredColor,
            ControlState.Pressed => Colors.PressedColor,
            ControlState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        graphic.StateTint = tint * Colors.TintScale;
    }

    public virtual void OnPointerEntered(PointerEvent eventData) => IsPointerInside = true;

    public virtual void OnPointerLeft(PointerEvent eventData) => IsPointerInside = false;

    public virtual void OnPointerPressed(PointerEvent eventData)
    {
        if (IsInteractive) IsPointerDown = true;
    }

    public virtual void OnPointerReleased(PointerEvent eventData) => IsPointerDown = false;
}
