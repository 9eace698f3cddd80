using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A transform with a layout rectangle. The rectangle's corners follow two anchors, given as fractions
/// of the parent's rectangle (lower-left and upper-right), widened by <see cref="SizeBeyondAnchors"/>; the pivot
/// is a point of the own rectangle in fractions of its size, and <see cref="AnchoredPosition"/> places
/// it relative to the point where the anchors meet the pivot. The local position is derived from these
/// and the parent's rectangle, and setting the local position moves the anchored position with it.
/// Without a rectangle parent the parent counts as an empty rectangle at its origin.
/// </summary>
public class LayoutRect : Transform, ICopyHook
{
    public enum Axis { Horizontal, Vertical }

    public enum Edge { Left, Right, Top, Bottom }

    [SceneData] private Vector2 lowerLeftAnchorValue = new(0.5f, 0.5f);
    [SceneData] private Vector2 upperRightAnchorValue = new(0.5f, 0.5f);
    [SceneData] private Vector2 pivotValue = new(0.5f, 0.5f);
    [SceneData] private Vector2 anchoredPositionValue;
    [SceneData] private Vector2 sizeBeyondAnchorsValue = new(100f, 100f);

    private bool syncing;
    private Vector3 syncedLocal;

    /// <summary>Grows whenever the rectangle of this transform was set (not when a parent resized).</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 LowerLeftAnchor
    {
        get => lowerLeftAnchorValue;
        set { if (lowerLeftAnchorValue != value) { lowerLeftAnchorValue = value; RectChanged(); } }
    }

    public Vector2 UpperRightAnchor
    {
        get => upperRightAnchorValue;
        set { if (upperRightAnchorValue != value) { upperRightAnchorValue = value; RectChanged(); } }
    }

    public Vector2 Pivot
    {
        get => pivotValue;
        set { if (pivotValue != value) { pivotValue = value; RectChanged(); } }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPositionValue;
        set
        {
            if (anchoredPositionValue == value) return;
            anchoredPositionValue = value;
            LayoutVersion++;
            SyncLocal();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPositionValue, LocalPosition.Z);
        set
        {
            anchoredPositionValue = new Vector2(value.X, value.Y);
            LayoutVersion++;
            SyncLocal(value.Z);
        }
    }

    public Vector2 SizeBeyondAnchors
    {
        get => sizeBeyondAnchorsValue;
        set { if (sizeBeyondAnchorsValue != value) { sizeBeyondAnchorsValue = value; RectChanged(); } }
    }

    /// <summary>The lower-left corner of the rectangle relative to the anchors' lower-left corner.</summary>
    public Vector2 LowerLeftOffset
    {
        get => anchoredPositionValue - sizeBeyondAnchorsValue * pivotValue;
        set
        {
            var offset = value - LowerLeftOffset;
            sizeBeyondAnchorsValue -= offset;
            anchoredPositionValue += offset * (Vector2.One - pivotValue);
            RectChanged();
        }
    }

    /// <summary>The upper-right corner of the rectangle relative to the anchors' upper-right corner.</summary>
    public Vector2 UpperRightOffset
    {
        get => anchoredPositionValue + sizeBeyondAnchorsValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - UpperRightOffset;
            sizeBeyondAnchorsValue += offset;
            anchoredPositionValue += offset * pivotValue;
            RectChanged();
        }
    }

    /// <summary>The rectangle in this transform's own space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-pivotValue * size, size);
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the parent's origin.</summary>
    internal Rect ParentRect() => Parent is LayoutRect p ? p.Rect : default;

    private Vector2 RectSize()
    {
        var parentSize = Parent is LayoutRect p ? p.RectSize() : Vector2.Zero;
        return parentSize * (upperRightAnchorValue - lowerLeftAnchorValue) + sizeBeyondAnchorsValue;
    }

    /// <summary>Where the pivot sits in the parent's space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parentRect = ParentRect();
        var anchor = lowerLeftAnchorValue + (upperRightAnchorValue - lowerLeftAnchorValue) * pivotValue;
        return parentRect.Position + parentRect.Size * anchor;
    }

    /// <summary>Sets the size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeAlong(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = Parent is LayoutRect p ? p.RectSize() : Vector2.Zero;
        var delta = sizeBeyondAnchorsValue;
        var span = i == 0 ? parentSize.X * (upperRightAnchorValue.X - lowerLeftAnchorValue.X) : parentSize.Y * (upperRightAnchorValue.Y - lowerLeftAnchorValue.Y);
        if (i == 0) delta.X = size - span;
        else delta.Y = size - span;
        SizeBeyondAnchors = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle at an inset from it with a size.</summary>
    public void PlaceAtParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var fromEnd = edge is Edge.Right or Edge.Top;
        var anchorValue = fromEnd ? 1f : 0f;
        var aMin = lowerLeftAnchorValue;
        var aMax = upperRightAnchorValue;
        var delta = sizeBeyondAnchorsValue;
        var pos = anchoredPositionValue;
        if (horizontal)
        {
            aMin.X = aMax.X = anchorValue;
            delta.X = size;
            pos.X = fromEnd ? -inset - size * (1f - pivotValue.X) : inset + size * pivotValue.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchorValue;
            delta.Y = size;
            pos.Y = fromEnd ? -inset - size * (1f - pivotValue.Y) : inset + size * pivotValue.Y;
        }
        lowerLeftAnchorValue = aMin;
        upperRightAnchorValue = aMax;
        sizeBeyondAnchorsValue = delta;
        anchoredPositionValue = pos;
        RectChanged();
    }

    /// <summary>Fills the parent's rectangle, with optional margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        lowerLeftAnchorValue = Vector2.Zero;
        upperRightAnchorValue = Vector2.One;
        sizeBeyondAnchorsValue = new Vector2(-(left + right), -(top + bottom));
        // The pivot's place inside the margins: offsetMin = (left, bottom), offsetMax = (-right, -top).
        anchoredPositionValue = new Vector2(
            left + sizeBeyondAnchorsValue.X * pivotValue.X,
            bottom + sizeBeyondAnchorsValue.Y * pivotValue.Y);
        RectChanged();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void CopyWorldCornersTo(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = LocalToWorldPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = LocalToWorldPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = LocalToWorldPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = LocalToWorldPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    private void RectChanged()
    {
        LayoutVersion++;
        SyncLocal();
        SyncChildren();
    }

    /// <summary>Derives the local position from the anchored position and the parent's rectangle.</summary>
    internal void SyncLocal(float? z = null)
    {
        var reference = AnchorReference();
        var current = LocalPosition;
        var wanted = new Vector3(reference + anchoredPositionValue, z ?? current.Z);
        syncing = true;
        try
        {
            if (wanted != current) LocalPosition = wanted;
        }
        finally
        {
            syncing = false;
        }
        syncedLocal = wanted;
    }

    /// <summary>Re-derives the local positions below this transform, after its rectangle changed.</summary>
    internal void SyncChildren()
    {
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is not LayoutRect child) continue;
            child.SyncLocal();
            child.SyncChildren();
        }
    }

    /// <summary>Sets size and placement for the canvas that drives this transform, without other side effects.</summary>
    internal void Drive(Vector2 size, Vector3 worldPosition, Vector3 scale)
    {
        var changed = sizeBeyondAnchorsValue != size || LocalScale != scale || Position != worldPosition;
        if (!changed) return;
        lowerLeftAnchorValue = upperRightAnchorValue = pivotValue = new Vector2(0.5f, 0.5f);
        sizeBeyondAnchorsValue = size;
        LocalScale = scale;
        Position = worldPosition;
        RectChanged();
    }

    protected override void OnTransformChanged()
    {
        if (syncing) return;
        var current = LocalPosition;
        if (current == syncedLocal) return; // an ancestor moved; the own placement is unchanged
        anchoredPositionValue = new Vector2(current.X, current.Y) - AnchorReference();
        syncedLocal = current;
        LayoutVersion++;
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            var current = LocalPosition;
            anchoredPositionValue = new Vector2(current.X, current.Y) - AnchorReference();
            syncedLocal = current;
        }
        else
        {
            // Like a template placed under a new parent: the layout values stay, the position follows them.
            SyncLocal();
        }
        LayoutVersion++;
    }

    void ICopyHook.OnCopiedFrom(Component original)
    {
        SyncLocal();
        MarkDirty();
        SyncChildren();
    }
}
