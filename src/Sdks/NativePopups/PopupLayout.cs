using System.Numerics;

namespace Sdks.NativePopups;

/// <summary>
/// Where a popup sits in a window of a given size. It depends on the window and the number of buttons
/// only, never on the texts, so what is hit-tested is exactly what is drawn, with or without a window.
/// </summary>
public static class PopupLayout
{
    public const float MaxBoxWidth = 600;
    public const float BoxHeight = 300;
    public const float Padding = 24;
    public const float ButtonHeight = 56;
    public const float ButtonGap = 12;
    public const float TitleSize = 28;
    public const float MessageSize = 20;
    public const float ButtonTextSize = 20;

    public static PopupRect Box(int width, int height)
    {
        var w = MathF.Min(MaxBoxWidth, MathF.Max(160, width - 48));
        var h = MathF.Min(BoxHeight, MathF.Max(160, height - 48));
        return new PopupRect((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>The buttons share the bottom row of the box, left to right in the order of the call.</summary>
    public static PopupRect Button(int width, int height, int buttonCount, int index)
    {
        if (buttonCount <= 0 || index < 0 || index >= buttonCount) throw new ArgumentOutOfRangeException(nameof(index));
        var box = Box(width, height);
        var rowWidth = box.Width - 2 * Padding;
        var buttonWidth = (rowWidth - ButtonGap * (buttonCount - 1)) / buttonCount;
        return new PopupRect(
            box.X + Padding + index * (buttonWidth + ButtonGap),
            box.Y + box.Height - Padding - ButtonHeight,
            buttonWidth,
            ButtonHeight);
    }

    /// <summary>The area for the title and message, above the buttons.</summary>
    public static PopupRect Text(int width, int height)
    {
        var box = Box(width, height);
        return new PopupRect(box.X + Padding, box.Y + Padding, box.Width - 2 * Padding,
            box.Height - 3 * Padding - ButtonHeight);
    }

    /// <summary>The index of the button under a point, or -1.</summary>
    public static int ButtonAt(int width, int height, int buttonCount, Vector2 topLeftPoint)
    {
        for (var i = 0; i < buttonCount; i++)
            if (Button(width, height, buttonCount, i).Contains(topLeftPoint)) return i;
        return -1;
    }

    /// <summary>The engine's pointer (origin bottom left) in the popup's coordinates.</summary>
    public static Vector2 FromPointer(Vector2 pointer, int height) => new(pointer.X, height - pointer.Y);

    /// <summary>A point of the popup as a pointer position (origin bottom left), for injected clicks.</summary>
    public static Vector2 ToPointer(Vector2 topLeftPoint, int height) => new(topLeftPoint.X, height - topLeftPoint.Y);
}
