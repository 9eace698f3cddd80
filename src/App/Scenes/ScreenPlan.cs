using System.Numerics;
using Engine.UI;

namespace Vantor.App.Scenes;

/// <summary>
/// Where the simulation screen's pieces go for one window size: the top row (one row on wide windows,
/// two on narrow ones) above the containers, the simulation's picture below it in the world's own shape,
/// and each half's bar under its container, clear of the ad banner. Rectangles are in canvas units
/// (screen pixels over the UI scale) with the origin at the bottom left, except
/// <see cref="CameraPixels"/>, which is in screen pixels.
/// </summary>
public sealed record ScreenPlan(
    float Scale,
    bool TwoRows,
    float TopRowHeight,
    Rect CameraPixels,
    Rect[] Containers,
    Rect[] Bars,
    Rect Divider,
    Vector2[] CounterCorners)
{
    public const float Margin = 14f;
    public const float DropdownWidth = 220f;
    public const float DropdownHeight = 40f;
    public const float CounterColumnWidth = 100f;
    public const float CountersWidth = 3 * CounterColumnWidth + 8f;
    public const float CountersHeight = 50f;
    public const float RowGap = 8f;

    /// <summary>The least height of a bar under a container: the peak label and a graph that can still be read.</summary>
    public const float BarMinHeight = 76f;

    /// <summary>Height of the strip kept free between the bars and the banner, for the lines about both halves.</summary>
    public const float BottomStripHeight = 18f;

    /// <summary>Above the highest piece of the top row and the playback panel at its lower place.</summary>
    public const float OneRowHeight = 76f;
    public const float TwoRowHeight = Margin + DropdownHeight + RowGap + CountersHeight + RowGap + 6f;

    /// <summary>The narrowest canvas, in units, whose top row holds both halves' dropdowns, counters and the playback panel in one line.</summary>
    public const float OneRowWidth = 2 * (Margin + DropdownWidth + Margin + CountersWidth) + PlaybackWidth + 2 * Margin;

    private const float PlaybackWidth = 120f;

    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="scale">Screen pixels per canvas unit.</param>
    /// <param name="worldAspect">Width over height of the world the camera shows.</param>
    /// <param name="bannerHeight">Pixels of the ad banner at the bottom of the screen.</param>
    /// <param name="barShare">The share of the camera's picture under the containers.</param>
    public static ScreenPlan Compute(int width, int height, float scale, float worldAspect, float bannerHeight, float barShare)
    {
        scale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        worldAspect = worldAspect > 0f && float.IsFinite(worldAspect) ? worldAspect : 16f / 9f;
        float w = Math.Max(1, width), h = Math.Max(1, height);
        var units = new Vector2(w / scale, h / scale);
        var twoRows = units.X < OneRowWidth;
        var top = twoRows ? TwoRowHeight : OneRowHeight;

        // The picture hangs under the top row, as large as the window's width, the room above the banner
        // for a bar of the least height, and the world's shape allow.
        var below = h - top * scale;
        var barMin = BarMinHeight * scale;
        var strip = BottomStripHeight * scale;
        var pictureHeight = MathF.Max(1f, MathF.Min(MathF.Min(w / worldAspect, below), (below - bannerHeight - strip - barMin) / (1f - barShare)));
        var pictureWidth = pictureHeight * worldAspect;
        var picture = new Rect((w - pictureWidth) / 2f, below - pictureHeight, pictureWidth, pictureHeight);

        var containerBottom = picture.Y + barShare * picture.Height;
        var barBottom = MathF.Max(picture.Y, bannerHeight + strip);
        Rect Units(float x0, float y0, float x1, float y1) => Rect.FromCorners(x0 / scale, y0 / scale, x1 / scale, y1 / scale);
        var middle = picture.X + picture.Width / 2f;
        var containers = new[]
        {
            Units(picture.X, containerBottom, middle, picture.YMax),
            Units(middle, containerBottom, picture.XMax, picture.YMax),
        };
        var bars = new[]
        {
            Units(picture.X, barBottom, middle, containerBottom),
            Units(middle, barBottom, picture.XMax, containerBottom),
        };
        var divider = Units(middle - scale, containerBottom, middle + scale, picture.YMax);

        // Counters: beside the dropdown on one row, under it on two; measured from the outer upper corner.
        var counters = twoRows
            ? new Vector2(Margin, -(Margin + DropdownHeight + RowGap))
            : new Vector2(2 * Margin + DropdownWidth, -Margin);
        return new ScreenPlan(scale, twoRows, top, picture, containers, bars, divider, [counters, counters]);
    }
}
