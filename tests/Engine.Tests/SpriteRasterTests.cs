using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.Tests;

/// <summary>
/// Small sprites drawn on the processor into one image that is then laid over the screen once, as the
/// window does with a large crowd: the result must be the picture the sprites drawn one by one give.
/// </summary>
public sealed class SpriteRasterTests
{
    private const int ScreenWidth = 160;
    private const int ScreenHeight = 120;

    /// <summary>
    /// A picture that tells its sides apart: a clear border (so that wrapping at the edges, as uploaded
    /// textures do, and clamping, as the in-memory back end does, agree), red in the top left quarter, green
    /// in the top right, blue below, and white in the bottom right corner.
    /// </summary>
    private static Texture Lopsided()
    {
        var t = new Texture(8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var border = x == 0 || y == 0 || x == 7 || y == 7;
                // Row 0 is the bottom row.
                var color = border ? new Color(0, 0, 0, 0)
                    : y >= 4 ? (x < 4 ? new Color(1, 0, 0) : new Color(0, 1, 0))
                    : x >= 5 && y <= 2 ? new Color(1, 1, 1) : new Color(0, 0, 1);
                t.SetPixel(x, y, color);
            }
        t.Apply();
        return t;
    }

    /// <summary>Sprites at seeded places, overlapping, some translucent; their quads as the back ends place them.</summary>
    private static (List<SpriteView> Views, List<SpriteQuad> Quads) Scatter(Camera camera, Sprite picture, int count, float smallest, float largest, int seed)
    {
        var random = new System.Random(seed);
        var views = new List<SpriteView>();
        var quads = new List<SpriteQuad>();
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < count; i++)
        {
            var view = new SceneObject($"s{i}").AddComponent<SpriteView>();
            view.Sprite = picture;
            var alpha = i % 3 == 0 ? 0.45f : 1f;
            view.Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), alpha);
            var size = smallest + (float)random.NextDouble() * (largest - smallest);
            view.Transform.LocalScale = new Vector3(size / ppu / picture.WorldSize.X, size / ppu / picture.WorldSize.Y, 1f);
            // Some cross the screen's edges.
            var at = camera.ScreenToWorldPoint(new Vector3((float)random.NextDouble() * (ScreenWidth + 8) - 4, (float)random.NextDouble() * (ScreenHeight + 8) - 4, 0f));
            view.Transform.Position = new Vector3(at.X, at.Y, 0f);
            views.Add(view);
            var screen = camera.WorldToScreenPoint(view.Transform.Position);
            var scale = view.Transform.WorldScale;
            quads.Add(new SpriteQuad(new Vector2(screen.X, ScreenHeight - screen.Y), picture.WorldSize.X * scale.X * ppu,
                picture.WorldSize.Y * scale.Y * ppu, view.Color));
        }
        return (views, quads);
    }

    private static HeadlessHost NewScreen(out Camera camera)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1, ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight });
        host.EnableDrawing();
        camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ViewHalfHeight = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return host;
    }

    [Theory]
    // The agents' disc, a few pixels across, as in a large crowd; and a picture with sides, larger.
    [InlineData("circle", 400, 1.2f, 6f)]
    [InlineData("lopsided", 60, 8f, 16f)]
    public void The_image_laid_over_the_screen_once_gives_the_sprites_drawn_one_by_one(string pictureName, int count, float smallest, float largest)
    {
        using var host = NewScreen(out var camera);
        var picture = pictureName == "circle" ? Sprite.Circle : new Sprite(Lopsided(), 8f);
        var (views, quads) = Scatter(camera, picture, count, smallest, largest, seed: 7);
        host.Step();
        var drawn = host.DrawFrame().Rgba;
        foreach (var v in views) v.Enabled = false;
        var under = host.DrawFrame().Rgba;

        var raster = new SpriteRaster();
        raster.Begin(0, 0, ScreenWidth, ScreenHeight, picture.Texture);
        raster.Draw(quads.ToArray(), 0, ScreenHeight);
        var laid = LayOver(raster.Pixels, under);

        int sprite = 0, off = 0;
        for (var i = 0; i < drawn.Length; i += 4)
        {
            if (drawn[i] != under[i] || drawn[i + 1] != under[i + 1] || drawn[i + 2] != under[i + 2]) sprite++;
            if (Math.Abs(drawn[i] - laid[i]) > 4 || Math.Abs(drawn[i + 1] - laid[i + 1]) > 4 || Math.Abs(drawn[i + 2] - laid[i + 2]) > 4) off++;
        }
        Assert.True(sprite > 1000, $"the sprites cover only {sprite} pixels");
        // Edge pixels may fall either way between two rasterisers; a turned or shifted picture would not.
        Assert.True(off <= sprite / 50, $"{off} of the {sprite} pixels the sprites cover differ");
    }

    /// <summary>The premultiplied image over a screen (one, one minus alpha), as the window lays it over.</summary>
    private static byte[] LayOver(ReadOnlySpan<byte> image, byte[] screen)
    {
        var result = (byte[])screen.Clone();
        for (var i = 0; i < result.Length; i += 4)
        {
            var keep = 1f - image[i + 3] / 255f;
            for (var c = 0; c < 3; c++) result[i + c] = (byte)Math.Min(255, (int)MathF.Round(image[i + c] + screen[i + c] * keep));
        }
        return result;
    }

    [Fact]
    public void Bands_of_rows_drawn_apart_and_a_smaller_rectangle_give_the_same_pixels_as_one_whole_drawing()
    {
        using var host = NewScreen(out var camera);
        var (_, quadList) = Scatter(camera, Sprite.Circle, 500, 1f, 12f, seed: 3);
        var quads = quadList.ToArray();
        var whole = new SpriteRaster();
        whole.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        whole.Draw(quads, 0, ScreenHeight);

        var banded = new SpriteRaster();
        banded.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        // Out of order and with uneven cuts: each band touches only its own rows.
        foreach (var (top, bottom) in new[] { (70, 120), (0, 33), (33, 70) }) banded.Draw(quads, top, bottom);
        Assert.True(whole.Pixels.SequenceEqual(banded.Pixels), "bands drawn apart differ from one drawing");
        Assert.Equal(whole.DrawnRows, banded.DrawnRows);

        // A rectangle inside the screen holds exactly the whole drawing's pixels there: sprites crossing its
        // edges are cut, not moved.
        var part = new SpriteRaster();
        const int left = 37, top0 = 21, width = 70, height = 50;
        part.Begin(left, top0, width, height, Sprite.Circle.Texture);
        part.Draw(quads, 0, ScreenHeight);
        for (var y = 0; y < height; y++)
        {
            var inPart = part.Pixels.Slice(y * width * 4, width * 4);
            var inWhole = whole.Pixels.Slice(((top0 + y) * ScreenWidth + left) * 4, width * 4);
            Assert.True(inPart.SequenceEqual(inWhole), $"row {top0 + y} of the rectangle differs");
        }
    }

    [Fact]
    public void A_new_image_keeps_nothing_of_the_last_one()
    {
        using var host = NewScreen(out var camera);
        var (_, first) = Scatter(camera, Sprite.Circle, 300, 2f, 10f, seed: 11);
        var (_, second) = Scatter(camera, Sprite.Circle, 40, 2f, 4f, seed: 12);
        var reused = new SpriteRaster();
        reused.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        reused.Draw(first.ToArray(), 0, ScreenHeight);
        reused.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        reused.Draw(second.ToArray(), 0, ScreenHeight);

        var fresh = new SpriteRaster();
        fresh.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        fresh.Draw(second.ToArray(), 0, ScreenHeight);
        Assert.True(fresh.Pixels.SequenceEqual(reused.Pixels), "the reused image still shows sprites of the frame before");
        Assert.Equal(fresh.DrawnRows, reused.DrawnRows);

        // And with nothing drawn the image is clear.
        reused.Begin(0, 0, ScreenWidth, ScreenHeight, Sprite.Circle.Texture);
        Assert.Equal((0, 0), reused.DrawnRows);
        Assert.DoesNotContain(reused.Pixels.ToArray(), b => b != 0);
    }
}
