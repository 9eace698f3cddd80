using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Lets a child of a layout group keep out of it or ask for its own size.</summary>
public sealed class LayoutElement : SwitchableComponent
{
    public bool ignoreLayout;

    /// <summary>The width the group gives the child; negative keeps the child's own width.</summary>
    public float preferredWidth = -1f;

    /// <summary>The height the group gives the child; negative keeps the child's own height.</summary>
    public float preferredHeight = -1f;
}

/// <summary>
/// Places the active children of its object one after another inside the padding, in sibling order, in
/// every layout pass. Children keep their own size along the group's direction (or their layout element's
/// preferred size) and, with <see cref="childForceExpand"/>, fill the group across it.
/// </summary>
public abstract class LayoutGroup : ScriptComponent
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Stretches every child across the group (the width of a vertical group, the height of a horizontal one).</summary>
    public bool childForceExpand = true;

    protected abstract bool IsVertical { get; }

    internal override void OnAttached()
    {
        if (transform is not LayoutRect)
            throw new InvalidOperationException($"{GetType().Name} needs a RectTransform on '{name}'.");
        UISystem.For(SceneObject.Runtime).Register(this);
    }

    internal override void OnDetached() => UISystem.For(SceneObject.Runtime).Unregister(this);

    /// <summary>Lays the children out now; the UI does it before input and before drawing.</summary>
    public void Arrange()
    {
        var self = (LayoutRect)transform;
        var r = self.rect;
        var children = new List<(LayoutRect Rt, Vector2 Size)>();
        for (var i = 0; i < self.childCount; i++)
        {
            if (self.GetChild(i) is not LayoutRect child || !child.SceneObject.activeSelf) continue;
            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (element is { enabled: true, ignoreLayout: true }) continue;
            var size = child.rect.size;
            if (element is { enabled: true })
            {
                if (element.preferredWidth >= 0) size.X = element.preferredWidth;
                if (element.preferredHeight >= 0) size.Y = element.preferredHeight;
            }
            children.Add((child, size));
        }
        if (children.Count == 0) return;

        var innerWidth = r.width - padding.horizontal;
        var innerHeight = r.height - padding.vertical;
        var along = children.Sum(c => IsVertical ? c.Size.Y : c.Size.X) + spacing * (children.Count - 1);
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var free = (IsVertical ? innerHeight : innerWidth) - along;
        var shift = IsVertical ? row * free / 2f : column * free / 2f;
        var pos = shift;
        foreach (var (child, size) in children)
        {
            var w = size.X;
            var h = size.Y;
            if (childForceExpand)
            {
                if (IsVertical) w = innerWidth;
                else h = innerHeight;
            }
            float left, top;
            if (IsVertical)
            {
                top = padding.top + pos;
                left = padding.left + column * (innerWidth - w) / 2f;
                pos += h + spacing;
            }
            else
            {
                left = padding.left + pos;
                top = padding.top + row * (innerHeight - h) / 2f;
                pos += w + spacing;
            }
            // Anchored at the group's upper-left corner.
            child.anchorMin = new Vector2(0f, 1f);
            child.anchorMax = new Vector2(0f, 1f);
            child.sizeDelta = new Vector2(w, h);
            child.anchoredPosition = new Vector2(left + w * child.pivot.X, -top - h * (1f - child.pivot.Y));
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
