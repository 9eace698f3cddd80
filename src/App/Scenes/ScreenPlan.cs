using System.Numerics;
using Engine.Core;

namespace Vantor.App.Scenes;

/// <summary>
/// Where the simulation screen's pieces go for one window size: the top row (one row on wide windows,
/// two on narrow ones), under it the containers (the upper part of the world's picture, which keeps the
/// world's shape), under each container its bar with the peak label and the graph, and under the bars a
/// strip of two lines about both halves (the replicas' verdict, then their legend), all clear of the ad
/// banner. A graph takes at least a sixth of the window's height; the containers take what is left up to
/// the window's width, and a window with room to spare gives the graph more.
/// Rectangles are in canvas units (screen pixels over the UI scale) with the origin at the bottom left,
/// except <see cref="CameraPixels"/>, which is in screen pixels.
/// </summary>
public sealed record ScreenPlan(
    float Scale,
    bool TwoRows,
    float TopRowHeight,
    Rect CameraPixels,
    Rect[] Containers,
    Rect[] Bars,
    Rect Divider,
    Vector2[] CounterCorners,
    Rect Strip)
{
    public const float Margin = 14f;
    public const float DropdownWidth = 220f;
    public const float DropdownHeight = 40f;
    public const float CounterColumnWidth = 100f;
    public const float CountersWidth = 3 * CounterColumnWidth + 8f;
    public const float CountersHeight = 50f;
    public const float RowGap = 8f;

    /// <summary>The bar's rows around its graph: the peak label on top, the time axis's labels below, a little air.</summary>
    public const float BarHeaderHeight = 28f;
    public const float AxisLabelsHeight = 22f;
    public const float BarChrome = BarHeaderHeight + AxisLabelsHeight + 4f;

    /// <summary>The least height of a graph, in canvas units, whatever the window.</summary>
    public const float GraphMinHeight = 60f;

    /// <summary>The graph's least share of the window's height.</summary>
    public const float GraphShareOfWindow = 1f / 6f;

    /// <summary>Where room is left, a graph grows up to this share of its container's height.</summary>
    public const float GraphShareOfContainer = 0.6f;

    /// <summary>One line of the strip under the bars, and the strip: the verdict's line and the legend's.</summary>
    public const float StripLineHeight = 20f;
    public const float BottomStripHeight = 2 * StripLineHeight + 4f;

    /// <summary>Above the highest piece of the top row and the playback panel at its lower place.</summary>
    public const float OneRowHeight = -SimulationScene.PlaybackBottomY + SimulationScene.PlaybackHeight / 2f + 6f;
    public const float TwoRowHeight = Margin + DropdownHeight + RowGap + CountersHeight + RowGap + 6f;

    /// <summary>The narrowest canvas, in units, whose top row holds both halves' dropdowns, counters and the playback panel in one line.</summary>
    public const float OneRowWidth = 2 * (Margin + DropdownWidth + Margin + CountersWidth) + PlaybackWidth + 2 * Margin;

    public const float PlaybackWidth = 120f;

    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="scale">Screen pixels per canvas unit.</param>
    /// <param name="worldAspect">Width over height of the world the camera shows.</param>
    /// <param name="bannerHeight">Pixels of the ad banner at the bottom of the screen.</param>
    /// <param name="barShare">The share of the world's height under the containers (the scenarios' bottom margin).</param>
    public static ScreenPlan Compute(int width, int height, float scale, float worldAspect, float bannerHeight, float barShare)
    {
        scale = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        worldAspect = worldAspect > 0f && float.IsFinite(worldAspect) ? worldAspect : 16f / 9f;
        barShare = float.IsFinite(barShare) ? Math.Clamp(barShare, 0f, 0.9f) : 0.2f;
        float w = Math.Max(1, width), h = Math.Max(1, height);
        var units = new Vector2(w / scale, h / scale);
        var twoRows = units.X < OneRowWidth;
        var top = twoRows ? TwoRowHeight : OneRowHeight;

        // Everything below the top row and above the banner, in pixels.
        var below = h - top * scale;
        var strip = BottomStripHeight * scale;
        var chrome = BarChrome * scale;
        var barMin = chrome + MathF.Max(h * GraphShareOfWindow, GraphMinHeight * scale);
        var room = MathF.Max(1f, below - bannerHeight - strip);
        var containerHeight = MathF.Max(1f, MathF.Min(room - barMin, w / worldAspect * (1f - barShare)));
        var pictureHeight = containerHeight / (1f - barShare);
        var pictureWidth = pictureHeight * worldAspect;
        // The bar covers at least the world's own margin under the container, so nothing of the world
        // shows below it; with room to spare the graph grows, and what is still left stays above the banner.
        var bar = MathF.Max(barMin, barShare * pictureHeight);
        bar = MathF.Max(bar, MathF.Min(room - containerHeight, chrome + GraphShareOfContainer * containerHeight));
        var spare = MathF.Max(0f, room - containerHeight - bar);
        var containerTop = below;
        var containerBottom = containerTop - containerHeight;
        var picture = new Rect((w - pictureWidth) / 2f, containerTop - pictureHeight, pictureWidth, pictureHeight);

        var barBottom = containerBottom - bar;
        Rect Units(float x0, float y0, float x1, float y1) => Rect.FromCorners(x0 / scale, y0 / scale, x1 / scale, y1 / scale);
        var middle = picture.X + picture.Width / 2f;
        var containers = new[]
        {
            Units(picture.X, containerBottom, middle, containerTop),
            Units(middle, containerBottom, picture.XMax, containerTop),
        };
        var bars = new[]
        {
            Units(picture.X, barBottom, middle, containerBottom),
            Units(middle, barBottom, picture.XMax, containerBottom),
        };
        var divider = Units(middle - scale, containerBottom, middle + scale, containerTop);
        var stripRect = Units(picture.X, barBottom - strip, picture.XMax, barBottom);

        // Counters: beside the dropdown on one row, under it on two; measured from the outer upper corner.
        var counters = twoRows
            ? new Vector2(Margin, -(Margin + DropdownHeight + RowGap))
            : new Vector2(2 * Margin + DropdownWidth, -Margin);
        return new ScreenPlan(scale, twoRows, top, picture, containers, bars, divider, [counters, counters], stripRect);
    }
}
