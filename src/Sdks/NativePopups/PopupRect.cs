using System.Numerics;

namespace Sdks.NativePopups;

/// <summary>A rectangle in screen pixels with the origin at the top left, as the drawing back end counts.</summary>
public readonly record struct PopupRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 topLeftPoint) =>
        topLeftPoint.X >= X && topLeftPoint.X < X + Width && topLeftPoint.Y >= Y && topLeftPoint.Y < Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
