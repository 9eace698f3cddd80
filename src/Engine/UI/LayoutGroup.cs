using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Lets a child of a layout group keep out of it or ask for its own size.</summary>
public sealed class LayoutElement : SwitchableComponent
{
    public bool IgnoreLayout;

    /// <summary>The width the group gives the child; negative keeps the child's own width.</summary>
    public float PreferredWidth = -1f;

    /// <summary>The height the group gives the child; negative keeps the child's own height.</summary>
    public float PreferredHeight = -1f;
}

/// <summary>
/// Places the active children of its object one after another inside the padding, in sibling order, in
/// every layout pass. Children keep their own size along the group's direction (or their layout element's
/// preferred size) and, with <see cref="ChildForceExpand"/>, fill the group across it.
/// </summary>
public abstract class LayoutGroup : ScriptComponent
{
    public RectOffset Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>Stretches every child across the group (the width of a vertical group, the height of a horizontal one).</summary>
    public bool ChildForceExpand = true;

    protected abstract bool IsVertical { get; }

    internal override void OnAttached()
    {
        if (Transform is not LayoutRect)
            throw new InvalidOperationException($"{GetType().Name} needs a layout rectangle on '{Name}'.");
        UISystem.For(SceneObject.Runtime).Register(this);
    }

    internal override void OnDetached() => UISystem.For(SceneObject.Runtime).Unregister(this);

    /// <summary>Lays the children out now; the UI does it before input and before drawing.</summary>
    public void Arrange()
    {
        var self = (LayoutRect)Transform;
        var r = self.Rect;
        var children = new List<(LayoutRect Rt, Vector2 Size)>();
        for (var i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is not LayoutRect child || !child.SceneObject.IsActive) continue;
            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (element is { Enabled: true, IgnoreLayout: true }) continue;
            var size = child.Rect.Size;
            if (element is { Enabled: true })
            {
                if (element.PreferredWidth >= 0) size.X = element.PreferredWidth;
                if (element.PreferredHeight >= 0) size.Y = element.PreferredHeight;
            }
            children.Add((child, size));
        }
        if (children.Count == 0) return;

        var innerWidth = r.Width - Padding.Horizontal;
        var innerHeight = r.Height - Padding.Vertical;
        var along = children.Sum(c => IsVertical ? c.Size.Y : c.Size.X) + Spacing * (children.Count - 1);
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var free = (IsVertical ? innerHeight : innerWidth) - along;
        var shift = IsVertical ? row * free / 2f : column * free / 2f;
        var pos = shift;
        foreach (var (child, size) in children)
        {
            var w = size.X;
            var h = size.Y;
            if (ChildForceExpand)
            {
                if (IsVertical) w = innerWidth;
                else h = innerHeight;
            }
            float left, top;
            if (IsVertical)
            {
                top = Padding.Top + pos;
                left = Padding.Left + column * (innerWidth - w) / 2f;
                pos += h + Spacing;
            }
            else
            {
                left = Padding.Left + pos;
                top = Padding.Top + row * (innerHeight - h) / 2f;
                pos += w + Spacing;
            }
            // Anchored at the group's upper-left corner.
            child.LowerLeftAnchor = new Vector2(0f, 1f);
            child.UpperRightAnchor = new Vector2(0f, 1f);
            child.SizeBeyondAnchors = new Vector2(w, h);
            child.AnchoredPosition = new Vector2(left + w * child.Pivot.X, -top - h * (1f - child.Pivot.Y));
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => false;
}
