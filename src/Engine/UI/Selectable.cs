using Engine.Core;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
public struct ControlColors : IEquatable<ControlColors>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ControlColors defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    public bool Equals(ControlColors other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        disabledColor == other.disabledColor && colorMultiplier.Equals(other.colorMultiplier);

    public override bool Equals(object? obj) => obj is ControlColors other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier);
}

/// <summary>
/// Base of the widgets the pointer works: whether it takes input (its own <see cref="interactable"/> flag,
/// the canvas groups above, and the component being enabled and active) and a colour tint of its target
/// graphic for each state. The tint is applied on top of the graphic's own colour, which stays the
/// caller's.
/// </summary>
public class Selectable : ScriptComponent, IPointerEnterReceiver, IPointerLeaveReceiver, IPointerPressReceiver, IPointerReleaseReceiver
{
    [SceneData] private bool interactableValue = true;

    /// <summary>Whether the target graphic is tinted by state.</summary>
    public bool colorTint = true;

    public ControlColors colors = ControlColors.defaultColorBlock;

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    public LayoutRect LayoutRect => (LayoutRect)transform;

    public bool interactable
    {
        get => interactableValue;
        set => interactableValue = value;
    }

    /// <summary>Whether it takes input now: interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactableValue && GroupState.FromAncestors(transform).Interactable;

    public SelectionState currentSelectionState =>
        !isActiveAndEnabled ? SelectionState.Normal
        : !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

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
        if (!enabled) ClearPointerState();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        if (!active) ClearPointerState();
    }

    private void ClearPointerState()
    {
        isPointerInside = false;
        isPointerDown = false;
    }

    /// <summary>Shows the current state; the layout pass calls it every frame.</summary>
    internal virtual void RefreshVisuals()
    {
        var graphic = targetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (graphic is null || !colorTint) return;
        var tint = currentSelectionState switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        graphic.StateTint = tint * colors.colorMultiplier;
    }

    public virtual void OnPointerEntered(PointerEvent eventData) => isPointerInside = true;

    public virtual void OnPointerLeft(PointerEvent eventData) => isPointerInside = false;

    public virtual void OnPointerPressed(PointerEvent eventData)
    {
        if (IsInteractable()) isPointerDown = true;
    }

    public virtual void OnPointerReleased(PointerEvent eventData) => isPointerDown = false;
}
