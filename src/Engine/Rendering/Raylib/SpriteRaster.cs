using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Draws many small, unturned sprites of one picture on the processor into one image, which the window
/// then draws as a single quad. A software rasteriser (Xvfb, a machine without a graphics driver) sets up,
/// bins and shades every triangle on the processor, and with tens of thousands of agent discs a few pixels
/// across that per-triangle work is most of the frame; here a sprite costs the handful of pixels it covers.
/// <para>
/// Each pixel is made the way the graphics card makes it: the pixel's centre inside the quad, the picture
/// sampled bilinearly at that point (wrapping at its edges, as an uploaded texture does), multiplied by the
/// sprite's colour, and laid over what was drawn before by its alpha. The image keeps its colours
/// premultiplied by alpha, so that laying the whole image over the screen once (one, one minus alpha) gives
/// what laying each sprite over it in turn would.
/// </para>
/// </summary>
public sealed class SpriteRaster
{
    private readonly Lock gate = new();
    private byte[] pixels = [];
    private Texture? picture;
    private int pictureVersion = -1;
    private float[] texels = [];
    private float[] alphas = [];
    private bool pictureIsWhite;
    private int pictureWidth;
    private int pictureHeight;
    // Rows drawn into since the image was last cleared, top and one past the bottom; empty while top >= bottom.
    private int dirtyTop;
    private int dirtyBottom;

    /// <summary>The screen rectangle the image covers, in pixels from the top left.</summary>
    public int Left { get; private set; }

    public int Top { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The image: premultiplied RGBA bytes, top row first, <see cref="Width"/> pixels a row.</summary>
    public ReadOnlySpan<byte> Pixels => pixels.AsSpan(0, Width * Height * 4);

    /// <summary>The rows that may hold anything, top and one past the bottom; outside them the image is clear.</summary>
    public (int Top, int Bottom) DrawnRows => dirtyTop < dirtyBottom ? (dirtyTop, dirtyBottom) : (0, 0);

    /// <summary>
    /// Starts a clear image over the screen rectangle for sprites of <paramref name="spritePicture"/>.
    /// Only what the last image drew into is cleared, so a frame costs the sprites, not the rectangle.
    /// </summary>
    public void Begin(int left, int top, int width, int height, Texture spritePicture)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width != Width || height != Height || pixels.Length < width * height * 4)
        {
            if (pixels.Length < width * height * 4) pixels = new byte[width * height * 4];
            else Array.Clear(pixels);
            dirtyTop = dirtyBottom = 0;
        }
        else if (dirtyTop < dirtyBottom)
        {
            pixels.AsSpan(dirtyTop * width * 4, (dirtyBottom - dirtyTop) * width * 4).Clear();
        }
        dirtyTop = int.MaxValue;
        dirtyBottom = int.MinValue;
        (Left, Top, Width, Height) = (left, top, width, height);
        TakePicture(spritePicture);
    }

    /// <summary>The picture's texels as 0..1 floats, four to a texel, bottom row first (as it is uploaded).</summary>
    private void TakePicture(Texture spritePicture)
    {
        if (ReferenceEquals(picture, spritePicture) && pictureVersion == spritePicture.AppliedVersion) return;
        picture = spritePicture;
        pictureVersion = spritePicture.AppliedVersion;
        pictureWidth = spritePicture.Width;
        pictureHeight = spritePicture.Height;
        var n = pictureWidth * pictureHeight;
        if (texels.Length < n * 4) texels = new float[n * 4];
        if (alphas.Length < n) alphas = new float[n];
        var raw = spritePicture.RawData;
        var bpp = spritePicture.BytesPerPixel;
        pictureIsWhite = true;
        for (var i = 0; i < n; i++)
        {
            var r = raw[i * bpp];
            var g = raw[i * bpp + 1];
            var b = raw[i * bpp + 2];
            var a = bpp == 4 ? raw[i * bpp + 3] : (byte)255;
            texels[i * 4] = r / 255f;
            texels[i * 4 + 1] = g / 255f;
            texels[i * 4 + 2] = b / 255f;
            texels[i * 4 + 3] = a / 255f;
            alphas[i] = a / 255f;
            if ((r & g & b) != 255) pictureIsWhite = false;
        }
    }

    /// <summary>
    /// Draws a quad of the picture centred on a screen point (pixels, top left origin), unturned, tinted
    /// by <paramref name="color"/>, clipped to the image's rectangle.
    /// </summary>
    public void Add(Vector2 centre, float width, float height, Core.ColorBytes color)
    {
        var quad = new SpriteQuad(centre, width, height, color);
        Draw(new ReadOnlySpan<SpriteQuad>(in quad), Top, Top + Height);
    }

    /// <summary>
    /// Draws the quads in turn, only their pixels in the screen rows from <paramref name="rowTop"/> up to
    /// <paramref name="rowBottom"/>. Calls for rows that do not overlap may run at the same time on other
    /// threads: each writes its own rows of the image and reads only the picture.
    /// </summary>
    public void Draw(ReadOnlySpan<SpriteQuad> quads, int rowTop, int rowBottom)
    {
        rowTop = Math.Max(rowTop, Top);
        rowBottom = Math.Min(rowBottom, Top + Height);
        var drawnTop = int.MaxValue;
        var drawnBottom = int.MinValue;
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            var halfHeight = q.Height / 2f;
            var top = q.Centre.Y - halfHeight;
            var bottom = q.Centre.Y + halfHeight;
            // The pixels whose centres lie inside the quad: from its top edge down to, not on, its bottom one.
            var y0 = Math.Max(rowTop, (int)MathF.Ceiling(top - 0.5f));
            var y1 = Math.Min(rowBottom, (int)MathF.Ceiling(bottom - 0.5f));
            if (y0 >= y1 || !(bottom > top)) continue;
            if (DrawQuad(q, top, bottom, y0, y1))
            {
                if (y0 < drawnTop) drawnTop = y0;
                if (y1 > drawnBottom) drawnBottom = y1;
            }
        }
        if (drawnTop < drawnBottom)
        {
            lock (gate)
            {
                if (drawnTop - Top < dirtyTop) dirtyTop = drawnTop - Top;
                if (drawnBottom - Top > dirtyBottom) dirtyBottom = drawnBottom - Top;
            }
        }
    }

    /// <summary>Columns a quad may cover and still have its texel columns worked out once for all its rows.</summary>
    private const int TabledColumns = 64;

    private bool DrawQuad(in SpriteQuad q, float top, float bottom, int y0, int y1)
    {
        var halfWidth = q.Width / 2f;
        var left = q.Centre.X - halfWidth;
        var right = q.Centre.X + halfWidth;
        if (!(right > left)) return false;
        var x0 = Math.Max(Left, (int)MathF.Ceiling(left - 0.5f));
        var x1 = Math.Min(Left + Width, (int)MathF.Ceiling(right - 0.5f));
        if (x0 >= x1) return false;
        if (x1 - x0 > TabledColumns)
        {
            // A wide quad goes in strips, each with its own table of columns.
            for (var from = x0; from < x1; from += TabledColumns)
                DrawColumns(q, left, right, top, bottom, from, Math.Min(x1, from + TabledColumns), y0, y1);
            return true;
        }
        DrawColumns(q, left, right, top, bottom, x0, x1, y0, y1);
        return true;
    }

    [SkipLocalsInit]
    private void DrawColumns(in SpriteQuad q, float left, float right, float top, float bottom, int x0, int x1, int y0, int y1)
    {
        const float toUnit = 1f / 255f;
        var color = q.Color;
        var tint = Vector128.Create(color.R * toUnit, color.G * toUnit, color.B * toUnit, 1f);
        var ca = color.A * toUnit;
        // Texel coordinates at a pixel centre: u runs left to right, v from the bottom (the quad's top
        // corners take the picture's top row, which is uploaded last). The columns' texels and weights are
        // the same in every row, so they are worked out once.
        var pw = pictureWidth;
        var ph = pictureHeight;
        var uPerPixel = pw / (right - left);
        var vPerPixel = ph / (bottom - top);
        var columns = x1 - x0;
        Span<int> col0 = stackalloc int[columns];
        Span<int> col1 = stackalloc int[columns];
        Span<float> fxs = stackalloc float[columns];
        for (var c = 0; c < columns; c++)
        {
            var s = (x0 + c + 0.5f - left) * uPerPixel - 0.5f;
            var sx = (int)MathF.Floor(s);
            fxs[c] = s - sx;
            col0[c] = Wrap(sx, pw);
            col1[c] = Wrap(sx + 1, pw);
        }
        var white = pictureIsWhite;
        var stride = Width;
        ref var image = ref MemoryMarshal.GetArrayDataReference(pixels);
        ref var texel = ref MemoryMarshal.GetArrayDataReference(texels);
        ref var alphaOf = ref MemoryMarshal.GetArrayDataReference(alphas);
        for (var y = y0; y < y1; y++)
        {
            var t = (bottom - (y + 0.5f)) * vPerPixel - 0.5f;
            var ty = (int)MathF.Floor(t);
            var fy = t - ty;
            var row0 = Wrap(ty, ph) * pw;
            var row1 = Wrap(ty + 1, ph) * pw;
            ref var at = ref Unsafe.Add(ref image, ((y - Top) * stride + (x0 - Left)) * 4);
            for (var c = 0; c < columns; c++, at = ref Unsafe.Add(ref at, 4))
            {
                var fx = fxs[c];
                var i00 = row0 + col0[c];
                var i10 = row0 + col1[c];
                var i01 = row1 + col0[c];
                var i11 = row1 + col1[c];
                var upper = Lerp(Unsafe.Add(ref alphaOf, i00), Unsafe.Add(ref alphaOf, i10), fx);
                var lower = Lerp(Unsafe.Add(ref alphaOf, i01), Unsafe.Add(ref alphaOf, i11), fx);
                var a = Lerp(upper, lower, fy) * ca;
                if (a <= 0f) continue;
                var source = tint;
                if (!white)
                {
                    var t00 = Vector128.LoadUnsafe(ref texel, (nuint)(i00 * 4));
                    var t10 = Vector128.LoadUnsafe(ref texel, (nuint)(i10 * 4));
                    var t01 = Vector128.LoadUnsafe(ref texel, (nuint)(i01 * 4));
                    var t11 = Vector128.LoadUnsafe(ref texel, (nuint)(i11 * 4));
                    var vx = Vector128.Create(fx);
                    var up = t00 + (t10 - t00) * vx;
                    var low = t01 + (t11 - t01) * vx;
                    source *= up + (low - up) * Vector128.Create(fy);
                }
                // The colour premultiplied by its alpha, with the alpha itself in the last lane, over what is there.
                var over = source.WithElement(3, 1f) * Vector128.Create(a * 255f);
                var under = Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(
                    Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref at)).AsByte())).AsInt32());
                var sum = over + under * Vector128.Create(1f - a) + Vector128.Create(0.5f);
                var bytes = Vector128.Narrow(Vector128.Narrow(Vector128.ConvertToInt32(sum), Vector128<int>.Zero), Vector128<short>.Zero);
                Unsafe.WriteUnaligned(ref at, bytes.AsUInt32().ToScalar());
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float f) => a + (b - a) * f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int i, int size)
    {
        // A texel coordinate inside the quad lies within half a texel of the picture, so one step back or
        // forth is the usual wrap; only a picture of one texel needs the division.
        if ((uint)i < (uint)size) return i;
        if (i == -1 && size > 1) return size - 1;
        if (i == size && size > 1) return 0;
        i %= size;
        return i < 0 ? i + size : i;
    }
}

/// <summary>A sprite's quad for <see cref="SpriteRaster"/>: its centre on the screen (pixels, top left origin), its size and its tint.</summary>
public readonly record struct SpriteQuad(Vector2 Centre, float Width, float Height, Core.ColorBytes Color);
