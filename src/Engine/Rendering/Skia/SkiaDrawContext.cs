/*
 * Turns sprites, shapes and text into SkiaSharp calls on one in-memory bitmap. A frame runs from
 * Begin, which readies the bitmap and canvas, through the world, whose sprites are batched into
 * quads by texture, to the passes, which draw through the public primitives; ReadPixels then
 * copies the result out. Sprites, textures and triangles meet in DrawTextured, which takes its
 * pixels from a per-texture image cache keyed by applied version. The canvas, paints and quad
 * arrays are shared and reused between calls, so calls must come one after another, and drawing
 * before Begin throws.
 */
using System.Numerics;
using SkiaSharp;
using EColor = Engine.Core.Color;

namespace Engine.Rendering.Skia;

/// <summary>
/// Draws the render pipeline into a picture in memory with SkiaSharp, so a world without a window (and a
/// machine without a display) draws the very frames the window shows: the same camera clear, sprite
/// order, passes and clips. Only the glyphs may differ, as the two back ends rasterise fonts their own way.
/// </summary>
public sealed class SkiaDrawContext : IWorldSurface, IDisposable
{
    /// <summary>Quads per vertex batch: indices are 16-bit, so at most 65,536 corners.</summary>
    private const int QuadsPerBatch = 16_000;

    /// <summary>
    /// Compared by reference, so two textures with equal content keep separate images. The version
    /// stored beside the image is what tells Image whether the copy is stale.
    /// </summary>
    private readonly Dictionary<Texture, (SKImage Image, int Version)> images = new(ReferenceEqualityComparer.Instance);
    private readonly SpriteOrder drawOrder = new();
    private readonly SKPaint fill = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint textPaint = new() { IsAntialias = true };
    /// <summary>
    /// Shared by the textured and plain vertex draws; DrawTextured sets its shader for one draw and
    /// takes it off again.
    /// </summary>
    private readonly SKPaint imagePaint = new() { IsAntialias = false };
    private SKBitmap? bitmap;
    private SKCanvas? canvas;
    private Fonts? fonts;
    /// <summary>
    /// The four quad arrays are filled by AddQuad and read by FlushQuads. They grow but do not
    /// shrink, so after a large batch the tail holds old quads and only the first entries, up to
    /// the current count, are valid.
    /// </summary>
    private SKPoint[] quadPositions = [];
    private SKPoint[] quadUvs = [];
    private SKColor[] quadColors = [];
    private ushort[] quadIndices = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts a frame of the given size; the picture is kept while the size stays.</summary>
    public void Begin(int width, int height)
    {
        // A bitmap needs at least one pixel each way, so a size of zero or less becomes 1.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (bitmap is null || bitmap.Width != width || bitmap.Height != height)
        {
            // The canvas draws into the bitmap, so it goes first and the two are replaced
            // together.
            canvas?.Dispose();
            bitmap?.Dispose();
            bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            canvas = new SKCanvas(bitmap);
        }
        Width = width;
        Height = height;
        // Drops clips a pass of the previous frame pushed without popping. It has to come before
        // the clear, which a leftover clip would confine to part of the picture.
        Canvas.RestoreToCount(1);
        Canvas.Clear(SKColors.Black);
        // Loaded on first need and kept, so later frames, even at another size, do not look for
        // font files again.
        fonts ??= Fonts.Load();
    }

    private SKCanvas Canvas => canvas ?? throw new InvalidOperationException("Begin a frame before drawing.");

    /// <summary>Draws one whole frame: the world, then every pass.</summary>
    public void DrawFrame(Core.Runtime runtime)
    {
        Begin(runtime.ScreenWidth, runtime.ScreenHeight);
        DrawWorld(runtime);
        DrawPasses(runtime);
    }

    /// <summary>
    /// Hands this object to WorldPass as the surface to draw on; the two explicit IWorldSurface
    /// methods below are its way back in.
    /// </summary>
    public void DrawWorld(Core.Runtime runtime) => WorldPass.Draw(this, runtime);

    void IWorldSurface.ClearScreen(EColor color) => Canvas.Clear(ToSk(color));

    /// <summary>
    /// Walks the sprites in drawing order and gathers neighbours that share a texture into one
    /// batch. Only consecutive sprites are joined: textures A, A, B, A make three batches, since
    /// merging the last A into the first would put it beneath B.
    /// </summary>
    void IWorldSurface.DrawSprites(Core.Runtime runtime, Camera camera)
    {
        var ppu = camera.PixelsPerUnit;
        drawOrder.Collect(runtime.Render.AllSprites);

        Texture? batchTexture = null;
        var quads = 0;
        foreach (var (_, _, s) in drawOrder.Sprites)
        {
            // Sprite cannot be null here, because Collect skips sprites without a picture.
            var texture = s.Sprite!.Texture;
            // The first sprite lands here too, as no batch texture is set yet; the null check
            // below then skips the flush. A full batch also ends here, and the same texture simply
            // starts again at quad 0.
            if (!ReferenceEquals(texture, batchTexture) || quads == QuadsPerBatch)
            {
                if (batchTexture is not null) FlushQuads(batchTexture, quads);
                batchTexture = texture;
                quads = 0;
            }
            var t = s.Transform;
            var screen = camera.WorldToScreenPoint(t.Position);
            var scale = t.WorldScale;
            var size = s.Sprite.WorldSize;
            // World rotation about Z is counterclockwise while AddQuad turns clockwise, hence the
            // minus. An unrotated sprite skips the conversion to Euler angles.
            var rotation = t.Rotation.IsIdentity ? 0f : -t.EulerAngles.Z;
            // Screen points from the camera have y going up and the picture has it going down: in
            // a picture 600 high, y = 100 becomes 500.
            AddQuad(quads++, new Vector2(screen.X, Height - screen.Y), size.X * scale.X * ppu, size.Y * scale.Y * ppu, rotation, s.Color, texture);
        }
        // The loop flushes only when a new batch starts, so the last one is still waiting here.
        if (batchTexture is not null) FlushQuads(batchTexture, quads);
        DrawOutlines(camera, ppu);
        // Comes after DrawOutlines, which walks the same collected list.
        drawOrder.Clear();
    }

    /// <summary>
    /// Rings of full opacity around translucent sprites that ask for them, over everything else drawn,
    /// as the window draws them: without them a faded agent would stand out less here than on screen.
    /// </summary>
    private void DrawOutlines(Camera camera, float ppu)
    {
        var ring = Sprite.Ring.Texture;
        var quads = 0;
        foreach (var (_, _, s) in drawOrder.Sprites)
        {
            // Alpha from 0.999 up counts as opaque, so rounding near 1 does not bring out a ring.
            if (!s.OutlineWhenFaded || s.Color.A >= 0.999f) continue;
            if (quads == QuadsPerBatch)
            {
                FlushQuads(ring, quads);
                quads = 0;
            }
            var t = s.Transform;
            var screen = camera.WorldToScreenPoint(t.Position);
            var scale = t.WorldScale;
            var size = s.Sprite!.WorldSize;
            // The ring uses the sprite's own colour at full alpha and is stretched to the sprite's
            // size; it stays unturned whatever the sprite's rotation.
            AddQuad(quads++, new Vector2(screen.X, Height - screen.Y), size.X * scale.X * ppu, size.Y * scale.Y * ppu, 0f, s.Color with { A = 1f }, ring);
        }
        if (quads > 0) FlushQuads(ring, quads);
    }

    /// <summary>A quad centred on a screen point, turned by degrees clockwise: the corners the window's batch makes.</summary>
    private void AddQuad(int q, Vector2 centre, float width, float height, float rotationDegrees, EColor color, Texture texture)
    {
        // Callers flush at QuadsPerBatch, so q stays below it and the capped capacity is enough.
        // The first quad makes room for 64; quad 64 then grows the arrays to 130.
        if (quadPositions.Length < (q + 1) * 4)
        {
            var capacity = Math.Min(QuadsPerBatch, Math.Max(64, (q + 1) * 2));
            Array.Resize(ref quadPositions, capacity * 4);
            Array.Resize(ref quadUvs, capacity * 4);
            Array.Resize(ref quadColors, capacity * 4);
            Array.Resize(ref quadIndices, capacity * 6);
        }
        QuadCorners.Of(centre, width, height, rotationDegrees, out var topLeft, out var bottomLeft, out var bottomRight, out var topRight);
        var v = q * 4;
        // Corners run top left, bottom left, bottom right, top right; the texture coordinates and
        // the indices below rely on this order.
        quadPositions[v] = ToPoint(topLeft);
        quadPositions[v + 1] = ToPoint(bottomLeft);
        quadPositions[v + 2] = ToPoint(bottomRight);
        quadPositions[v + 3] = ToPoint(topRight);
        // Image pixels are top row first here, so the top corners take the image's top.
        quadUvs[v] = new SKPoint(0, 0);
        // Texture coordinates are in pixels, not 0 to 1, because the image shader works in the
        // image's own pixel space.
        quadUvs[v + 1] = new SKPoint(0, texture.Height);
        quadUvs[v + 2] = new SKPoint(texture.Width, texture.Height);
        quadUvs[v + 3] = new SKPoint(texture.Width, 0);
        var c = ToSk(color);
        quadColors[v] = quadColors[v + 1] = quadColors[v + 2] = quadColors[v + 3] = c;
        // Two triangles share the diagonal from top left to bottom right. For q = 2, v is 8 and i
        // is 12, giving 8, 9, 10 and 8, 10, 11. The largest corner index in a full batch is
        // 63,999, which fits a ushort.
        var i = q * 6;
        quadIndices[i] = (ushort)v;
        quadIndices[i + 1] = (ushort)(v + 1);
        quadIndices[i + 2] = (ushort)(v + 2);
        quadIndices[i + 3] = (ushort)v;
        quadIndices[i + 4] = (ushort)(v + 2);
        quadIndices[i + 5] = (ushort)(v + 3);
    }

    private void FlushQuads(Texture texture, int quads)
    {
        if (quads == 0) return;
        // CreateCopy takes whole arrays, so each is cut to the part in use; otherwise stale quads
        // from an earlier, larger batch would be drawn as well.
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, quadPositions.AsSpan(0, quads * 4).ToArray(),
            quadUvs.AsSpan(0, quads * 4).ToArray(), quadColors.AsSpan(0, quads * 4).ToArray(), quadIndices.AsSpan(0, quads * 6).ToArray());
        DrawTextured(vertices, texture);
    }

    private void DrawTextured(SKVertices vertices, Texture? texture)
    {
        if (texture is null)
        {
            // With no shader to mix in, the Dst mode keeps the vertex colours as they are.
            imagePaint.Shader = null;
            Canvas.DrawVertices(vertices, SKBlendMode.Dst, imagePaint);
            return;
        }
        using var shader = Image(texture).ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Sampling(texture));
        imagePaint.Shader = shader;
        // The vertex colour tints the texture, as the window multiplies them.
        Canvas.DrawVertices(vertices, SKBlendMode.Modulate, imagePaint);
        // The shader is disposed when the method returns, so the shared paint must let go of it
        // first.
        imagePaint.Shader = null;
    }

    public void DrawPasses(Core.Runtime runtime)
    {
        // Iterates over a copy, so a pass that adds or removes passes while drawing does not break
        // the loop.
        foreach (var pass in runtime.Render.Passes.ToArray()) runtime.Guard(() => pass.Draw(this));
    }

    public void FillRect(float x, float y, float width, float height, EColor color)
    {
        fill.Color = ToSk(color);
        Canvas.DrawRect(new SKRect(x, y, x + width, y + height), fill);
    }

    public void DrawTexture(Texture texture, float x, float y, float width, float height, EColor tint)
    {
        // A fan needs no indices: corners listed around the rectangle from the top left give
        // triangles 0, 1, 2 and 0, 2, 3.
        using var vertices = SKVertices.CreateCopy(SKVertexMode.TriangleFan,
            [new SKPoint(x, y), new SKPoint(x, y + height), new SKPoint(x + width, y + height), new SKPoint(x + width, y)],
            [new SKPoint(0, 0), new SKPoint(0, texture.Height), new SKPoint(texture.Width, texture.Height), new SKPoint(texture.Width, 0)],
            [ToSk(tint), ToSk(tint), ToSk(tint), ToSk(tint)]);
        DrawTextured(vertices, texture);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<EColor> colors, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, Texture? texture)
    {
        if (indices.Length < 3) return;
        var points = new SKPoint[positions.Length];
        var colours = new SKColor[positions.Length];
        var texs = new SKPoint[positions.Length];
        for (var k = 0; k < positions.Length; k++)
        {
            points[k] = ToPoint(positions[k]);
            // Vertices beyond the end of the colours become white, which leaves a texture
            // untinted.
            colours[k] = k < colors.Length ? ToSk(colors[k]) : SKColors.White;
            // v = 0 is the bottom of the picture, whose rows are kept top first here.
            var uv = uvs.Length > k ? uvs[k] : Vector2.Zero;
            // Scales 0 to 1 coordinates to pixels and flips v: on a 64 by 32 texture, (0.5, 0.25)
            // becomes (32, 24).
            texs[k] = texture is null ? default : new SKPoint(uv.X * texture.Width, (1f - uv.Y) * texture.Height);
        }
        // Leaves out a trailing incomplete triangle: 7 indices are cut to 6.
        var index = new ushort[indices.Length - indices.Length % 3];
        for (var i = 0; i < index.Length; i++) index[i] = (ushort)indices[i];
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, points, texture is null ? null : texs, colours, index);
        DrawTextured(vertices, texture);
    }

    public void DrawText(string text, float x, float y, float fontSize, EColor color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var font = Font(fontSize, bold);
        textPaint.Color = ToSk(color);
        // The caller gives the top of the line but Skia draws from the baseline. Ascent is
        // negative, so subtracting it moves down: y = 100 with an ascent of -16 puts the baseline
        // at 116.
        var baseline = y - font.Metrics.Ascent;
        var lineHeight = fontSize;
        foreach (var line in text.Split('\n'))
        {
            Canvas.DrawText(line, x, baseline, SKTextAlign.Left, font, textPaint);
            baseline += lineHeight;
        }
    }

    /// <summary>
    /// Uses the same fonts and line height as DrawText, so the two agree. Empty text has no width
    /// but still one line of height, and a trailing line break counts as a further line.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var font = Font(fontSize, bold);
        var lines = text.Split('\n');
        var width = lines.Max(l => font.MeasureText(l));
        return new Vector2(width, fontSize * lines.Length);
    }

    /// <summary>
    /// Loads the fonts if Begin has not yet done so, which lets text be measured before the first
    /// frame.
    /// </summary>
    private SKFont Font(float fontSize, bool bold) => (fonts ??= Fonts.Load()).At(fontSize, bold);

    /// <summary>
    /// Clips nest: each one is intersected with those already in force, until the matching PopClip.
    /// Position and size are truncated separately, so x = 10.7 with width 20.9 covers 10 to 30, and
    /// a negative size gives an empty clip.
    /// </summary>
    public void PushClip(float x, float y, float width, float height)
    {
        Canvas.Save();
        // Whole pixels, as the window's scissor takes them.
        Canvas.ClipRect(new SKRect((int)x, (int)y, (int)x + (int)MathF.Max(0, width), (int)y + (int)MathF.Max(0, height)));
    }

    public void PopClip()
    {
        // A fresh canvas has a save count of 1, so a pop without a push does nothing.
        if (Canvas.SaveCount > 1) Canvas.Restore();
    }

    /// <summary>The picture drawn so far: RGBA bytes, top row first, not premultiplied.</summary>
    public byte[] ReadPixels()
    {
        if (bitmap is null) throw new InvalidOperationException("Nothing has been drawn yet.");
        Canvas.Flush();
        // The bitmap stores premultiplied colour; asking for Unpremul makes the read below convert
        // it.
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[Width * Height * 4];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                using var pixmap = bitmap.PeekPixels();
                if (pixmap is null || !pixmap.ReadPixels(info, (IntPtr)p, Width * 4, 0, 0))
                    throw new InvalidOperationException("The drawn picture could not be read.");
            }
        }
        // A screen has no transparency: every pixel is shown opaque, as the window's framebuffer reads.
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return bytes;
    }

    private SKImage Image(Texture texture)
    {
        // Reuses the image while the version matches. Pixels set after the copy was made therefore
        // show only once Apply raises the version. On a miss the entry is empty, and the dispose
        // below has nothing to do.
        if (images.TryGetValue(texture, out var entry) && entry.Version == texture.AppliedVersion) return entry.Image;
        entry.Image?.Dispose();
        var w = texture.Width;
        var h = texture.Height;
        var bpp = texture.BytesPerPixel;
        var raw = texture.RawData;
        var rgba = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            // Texture rows are bottom first; images are top first.
            var from = (h - 1 - row) * w * bpp;
            // For a texture 3 rows high, image row 0 is read from texture row 2 and image row 2
            // from texture row 0.
            var to = row * w * 4;
            for (var x = 0; x < w; x++)
            {
                rgba[to + x * 4] = raw[from + x * bpp];
                rgba[to + x * 4 + 1] = raw[from + x * bpp + 1];
                rgba[to + x * 4 + 2] = raw[from + x * bpp + 2];
                // RGB24 has no alpha byte; reading a fourth would take the next pixel's red, or
                // run past the end at the last pixel.
                rgba[to + x * 4 + 3] = bpp == 4 ? raw[from + x * bpp + 3] : (byte)255;
            }
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = SKImage.FromPixelCopy(info, rgba, w * 4) ?? throw new InvalidOperationException("A texture could not be turned into an image.");
        images[texture] = (image, texture.AppliedVersion);
        return image;
    }

    private static SKSamplingOptions Sampling(Texture texture) =>
        texture.FilterMode == FilterMode.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);

    private static SKPoint ToPoint(Vector2 v) => new(v.X, v.Y);

    public static SKColor ToSk(EColor c)
    {
        Core.ColorBytes b = c;
        return new SKColor(b.R, b.G, b.B, b.A);
    }

    /// <summary>
    /// Releases the cached images but not the textures they were copied from, which belong to their
    /// creators.
    /// </summary>
    public void Dispose()
    {
        foreach (var (image, _) in images.Values) image.Dispose();
        images.Clear();
        fonts?.Dispose();
        fill.Dispose();
        textPaint.Dispose();
        imagePaint.Dispose();
        canvas?.Dispose();
        bitmap?.Dispose();
    }

    /// <summary>
    /// The typefaces the window uses (the same files, found the same way), with fonts sized so that a
    /// line is as tall as the window's: there the size is the height from the top of the tallest glyph
    /// to the bottom of the lowest.
    /// </summary>
    private sealed class Fonts : IDisposable
    {
        private readonly SKTypeface regular;
        private readonly SKTypeface bold;
        /// <summary>
        /// Keyed by the line height asked for and the weight, not by the size Skia is given.
        /// </summary>
        private readonly Dictionary<(float, bool), SKFont> sized = new();

        private Fonts(SKTypeface regular, SKTypeface bold)
        {
            this.regular = regular;
            this.bold = bold;
        }

        public static Fonts Load()
        {
            var regular = FromFiles(Raylib.RaylibDrawContext.RegularFontCandidates);
            // Bold falls back to the regular file before regular itself falls back to the default
            // face. With neither file found, both end up as the default.
            var bold = FromFiles(Raylib.RaylibDrawContext.BoldFontCandidates) ?? regular;
            regular ??= SKTypeface.Default;
            return new Fonts(regular, bold ?? regular);
        }

        /// <summary>
        /// Returns the first candidate that exists and loads as a typeface; a file Skia cannot read
        /// is passed over, and null means none worked.
        /// </summary>
        private static SKTypeface? FromFiles(string[] candidates)
        {
            foreach (var path in candidates)
            {
                if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
                if (SKTypeface.FromFile(path) is { } face) return face;
            }
            return null;
        }

        public SKFont At(float fontSize, bool isBold)
        {
            if (sized.TryGetValue((fontSize, isBold), out var font)) return font;
            var face = isBold ? bold : regular;
            using var probe = new SKFont(face, 100f);
            // Font metrics grow in proportion to size, so one probe at 100 gives the scale. With
            // ascent -93 and descent 23 the line is 116, and a wanted height of 20 needs size 2000
            // / 116, about 17.24. A face reporting no height gets the wanted size unchanged.
            var lineAt100 = probe.Metrics.Descent - probe.Metrics.Ascent;
            var size = lineAt100 > 0 ? fontSize * 100f / lineAt100 : fontSize;
            font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            if (sized.Count > 256) sized.Clear();
            sized[(fontSize, isBold)] = font;
            return font;
        }

        public void Dispose()
        {
            foreach (var f in sized.Values) f.Dispose();
            // The typefaces stay: the default one is shared by the whole process.
            sized.Clear();
        }
    }
}
