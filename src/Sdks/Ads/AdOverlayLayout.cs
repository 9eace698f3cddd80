using System.Numerics;

namespace Sdks.Ads;

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 topLeftPoint) =>
        topLeftPoint.X >= X && topLeftPoint.X < X + Width && topLeftPoint.Y >= Y && topLeftPoint.Y < Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>Where the stand-in draws its ads in a window of a given size.</summary>
public static class AdOverlayLayout
{
    public const float CloseButtonSize = 48;
    public const float CloseButtonMargin = 16;

    /// <summary>A smart banner spans the width; it is taller on large windows, as on tablets.</summary>
    public static ScreenRect Banner(int width, int height, BannerPosition position)
    {
        var h = height > 720 ? 90f : 50f;
        return new ScreenRect(0, position == BannerPosition.Bottom ? height - h : 0, width, h);
    }

    public static ScreenRect Interstitial(int width, int height) => new(0, 0, width, height);

    public static ScreenRect CloseButton(int width, int height) =>
        new(width - CloseButtonMargin - CloseButtonSize, CloseButtonMargin, CloseButtonSize, CloseButtonSize);

    /// <summary>The engine's pointer (origin bottom left) in the overlay's coordinates.</summary>
    public static Vector2 FromPointer(Vector2 pointer, int height) => new(pointer.X, height - pointer.Y);

    /// <summary>A point of the overlay as a pointer position (origin bottom left), for injected clicks.</summary>
    public static Vector2 ToPointer(Vector2 topLeftPoint, int height) => new(topLeftPoint.X, height - topLeftPoint.Y);
}
