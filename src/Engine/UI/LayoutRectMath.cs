using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom left) and the space of a UI rectangle.</summary>
public static class LayoutRectMath
{
    /// <summary>The point in the rectangle's local space (origin at its pivot) under a screen point.</summary>
    public static bool TryScreenToLocal(LayoutRect rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        var world = canvas is null ? new Vector3(screenPoint, 0f) : canvas.ScreenToWorld(screenPoint);
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inverse)) return false;
        var local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ContainsScreenPoint(LayoutRect rect, Vector2 screenPoint) =>
        TryScreenToLocal(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen pixels (origin bottom left) of a point of the rectangle's local space.</summary>
    public static Vector2 LocalPointToScreenPoint(LayoutRect rect, Vector2 localPoint)
    {
        var world = rect.LocalToWorldPoint(new Vector3(localPoint, 0f));
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        return canvas is null ? new Vector2(world.X, world.Y) : canvas.WorldToScreen(world);
    }

    /// <summary>The rectangle's bounds on the screen, in pixels with the origin at the bottom left.</summary>
    public static Rect GetScreenRect(LayoutRect rect)
    {
        var r = rect.Rect;
        var a = LocalPointToScreenPoint(rect, r.Min);
        var b = LocalPointToScreenPoint(rect, r.Max);
        var c = LocalPointToScreenPoint(rect, new Vector2(r.XMin, r.YMax));
        var d = LocalPointToScreenPoint(rect, new Vector2(r.XMax, r.YMin));
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.FromCorners(minX, minY, maxX, maxY);
    }
}
