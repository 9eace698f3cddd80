/*
 * Draws small scenes into memory with the Skia back end and checks chosen pixels of the result.
 * Each test makes a runtime, calls Begin with the size of the image, draws, and reads the pixels
 * back as RGBA bytes with the top row first. Sample points lie well away from edges, so smoothing
 * there does not matter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Skia;

namespace Engine.Tests;

/// <summary>The in-memory back end draws what the window would: the right place, way up, tint and clip.</summary>
public class SkiaDrawContextTests
{
    /// <summary>
    /// Four bytes a pixel, alpha left out. In an image 20 wide, (10, 2) starts at byte (2 × 20 +
    /// 10) × 4 = 200.
    /// </summary>
    private static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void A_texture_keeps_its_bottom_row_at_the_bottom_and_takes_the_tint()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        // Point filtering keeps the two rows from blending when stretched. Each texel covers 10 by
        // 10 pixels, so y = 2 falls in the upper, green half and y = 17 in the lower, red one.
        var texture = new Texture(2, 2) { FilterMode = FilterMode.Point };
        // Row 0 is the bottom row: red below, green above.
        texture.SetPixel(0, 0, new Color(1, 0, 0));
        texture.SetPixel(1, 0, new Color(1, 0, 0));
        texture.SetPixel(0, 1, new Color(0, 1, 0));
        texture.SetPixel(1, 1, new Color(0, 1, 0));
        texture.Apply();
        using var draw = new SkiaDrawContext();
        draw.Begin(20, 20);
        draw.DrawTexture(texture, 0, 0, 20, 20, new Color(1, 1, 1));
        var plain = draw.ReadPixels();
        Assert.Equal((0, 255, 0), At(plain, 20, 10, 2));
        Assert.Equal((255, 0, 0), At(plain, 20, 10, 17));

        draw.Begin(20, 20);
        draw.DrawTexture(texture, 0, 0, 20, 20, new Color(0.5f, 0.5f, 0.5f));
        var tinted = draw.ReadPixels();
        // Half of 255 is 127.5; the range leaves room for rounding.
        Assert.InRange(At(tinted, 20, 10, 17).R, 126, 129);
        Assert.Equal(0, At(tinted, 20, 10, 17).G);
    }

    [Fact]
    public void Plain_triangles_and_rectangles_stay_inside_the_clip()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        using var draw = new SkiaDrawContext();
        draw.Begin(40, 40);
        draw.FillRect(0, 0, 40, 40, new Color(0, 0, 0));
        draw.PushClip(10, 10, 20, 20);
        draw.FillRect(0, 0, 40, 40, new Color(0, 0, 1));
        // The half of the square above the diagonal from top left to bottom right, where x is
        // greater than y.
        Vector2[] corners = [new(0, 0), new(40, 0), new(40, 40)];
        Color[] colours = [new(1, 1, 0), new(1, 1, 0), new(1, 1, 0)];
        draw.DrawTriangles(corners, colours, [], [0, 1, 2], null);
        draw.PopClip();
        var pixels = draw.ReadPixels();
        // The clip spans 10 to 30 both ways. Both black samples lie outside it, though the blue
        // rectangle would cover them without it.
        Assert.Equal((0, 0, 0), At(pixels, 40, 5, 5));
        Assert.Equal((0, 0, 0), At(pixels, 40, 35, 20));
        // Below the diagonal only the rectangle; above it the triangle's own colour, not the paint's.
        Assert.Equal((0, 0, 255), At(pixels, 40, 12, 27));
        Assert.Equal((255, 255, 0), At(pixels, 40, 27, 12));
    }

    [Fact]
    public void Text_is_drawn_and_measured_as_tall_as_its_size()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        using var draw = new SkiaDrawContext();
        draw.Begin(200, 40);
        draw.FillRect(0, 0, 200, 40, new Color(0, 0, 0));
        draw.DrawText("Healthy", 4, 4, 20, new Color(1, 1, 1), false);
        var size = draw.MeasureText("Healthy", 20, false);
        Assert.Equal(20, size.Y);
        Assert.InRange(size.X, 40, 120);
        var pixels = draw.ReadPixels();
        var lit = 0;
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 200; x++)
                if (At(pixels, 200, x, y).R > 128) lit++;
        // A loose bound, as the exact shapes depend on the font; it shows that glyphs were drawn
        // at all.
        Assert.True(lit > 50, $"Only {lit} pixels of the text were drawn.");
    }
}
