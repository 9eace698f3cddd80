using Engine.Core;

namespace Engine.Rendering;

public enum TextureFormat { RGB24, RGBA32 }

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture whose pixels live on the CPU. Pixels are set one by one and uploaded with Apply; the window
/// back end picks the upload up before drawing, so headless code reads exactly the pixels that would show.
/// Row 0 is the bottom row.
/// </summary>
public sealed class Texture : Core.EngineObject
{
    private readonly byte[] data;

    // The pixels set since the last Apply, as a box; empty while max < min.
    private int changedMinX = int.MaxValue, changedMinY = int.MaxValue, changedMaxX = -1, changedMaxY = -1;

    public Texture(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.Width = width;
        this.Height = height;
        this.Format = format;
        data = new byte[width * height * BytesPerPixel];
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public int BytesPerPixel => Format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>Grows with every Apply; the back end uploads when it differs from what it holds.</summary>
    public int AppliedVersion { get; private set; }

    /// <summary>
    /// The box of pixels set between the last two Apply calls (x, y from the bottom left, width, height);
    /// empty when none were. The back end uploads only this box when it holds the version before.
    /// </summary>
    public (int X, int Y, int Width, int Height) ChangedRegion { get; private set; }

    /// <summary>The raw pixel bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> RawData => data;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ColorBytes c = color;
        var i = (y * Width + x) * BytesPerPixel;
        data[i] = c.R;
        data[i + 1] = c.G;
        data[i + 2] = c.B;
        if (Format == TextureFormat.RGBA32) data[i + 3] = c.A;
        if (x < changedMinX) changedMinX = x;
        if (x > changedMaxX) changedMaxX = x;
        if (y < changedMinY) changedMinY = y;
        if (y > changedMaxY) changedMaxY = y;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * BytesPerPixel;
        var a = Format == TextureFormat.RGBA32 ? data[i + 3] : (byte)255;
        return new ColorBytes(data[i], data[i + 1], data[i + 2], a);
    }

    public ColorBytes GetPixelBytes(int x, int y) => GetPixel(x, y);

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    public void Apply()
    {
        ChangedRegion = changedMaxX < changedMinX
            ? (0, 0, 0, 0)
            : (changedMinX, changedMinY, changedMaxX - changedMinX + 1, changedMaxY - changedMinY + 1);
        changedMinX = changedMinY = int.MaxValue;
        changedMaxX = changedMaxY = -1;
        AppliedVersion++;
    }

    /// <summary>Copies a box of pixels, rows bottom first and packed without gaps, into the buffer.</summary>
    public void CopyRegion(int x, int y, int regionWidth, int regionHeight, Span<byte> into)
    {
        var bpp = BytesPerPixel;
        var rowBytes = regionWidth * bpp;
        for (var row = 0; row < regionHeight; row++)
            data.AsSpan(((y + row) * Width + x) * bpp, rowBytes).CopyTo(into.Slice(row * rowBytes, rowBytes));
    }

    /// <summary>PNG bytes of the pixels (top row first, as images are stored).</summary>
    public byte[] EncodePng() => PngCodec.Encode(Width, Height, BytesPerPixel, data, bottomRowFirst: true);
}
