using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// A <see cref="SpriteRaster"/> on the screen: the sprites' quads are drawn into the image by the window
/// thread and the draw workers, each its own band of rows, then the image is uploaded into a texture of its
/// own (only the rows drawn into, this frame or the last) and drawn as one quad, texel on pixel, laid over
/// the screen by its premultiplied alpha.
/// </summary>
internal sealed unsafe class SpriteLayer : IDisposable, DrawWorkers.IJob
{
    private readonly SpriteRaster raster = new();
    private SpriteQuad[] quads = new SpriteQuad[1024];
    private int count;
    private RTexture texture;
    // The rows the texture holds anything in, so that rows the image cleared since are sent clear once.
    private (int Top, int Bottom) uploadedRows;

    /// <summary>Starts the frame's image over a screen rectangle (pixels from the top left) for sprites of one picture.</summary>
    public void Begin(int left, int top, int width, int height, Texture picture)
    {
        raster.Begin(left, top, width, height, picture);
        count = 0;
    }

    /// <summary>The first <paramref name="n"/> quads of <see cref="Quads"/> are this frame's, to be filled before <see cref="Draw"/>; room is made for them.</summary>
    public void Reserve(int n)
    {
        if (quads.Length < n) quads = new SpriteQuad[Math.Max(n, quads.Length * 2)];
        count = n;
    }

    public SpriteQuad[] Quads => quads;

    /// <summary>Draws the frame's quads into the image, in their order, cut into bands of rows among the workers.</summary>
    public void Draw(DrawWorkers workers)
    {
        if (count == 0) return;
        if (workers.Threads == 1 || count < 256) raster.Draw(quads.AsSpan(0, count), raster.Top, raster.Top + raster.Height);
        else workers.Run(this, Math.Min(raster.Height, workers.Threads * BandsPerThread));
    }

    /// <summary>
    /// Bands per drawing thread: each band looks at every quad, so few of them; but more than one a thread,
    /// so that a thread the system runs late leaves only a small share to the others.
    /// </summary>
    private const int BandsPerThread = 2;

    void DrawWorkers.IJob.Run(int chunk, int chunks)
    {
        var rows = raster.Height;
        var top = raster.Top + (int)((long)rows * chunk / chunks);
        var bottom = raster.Top + (int)((long)rows * (chunk + 1) / chunks);
        raster.Draw(quads.AsSpan(0, count), top, bottom);
    }

    /// <summary>Sends the image and draws it.</summary>
    public void End()
    {
        if (raster.Width == 0 || raster.Height == 0) return;
        if (texture.Id == 0 || texture.Width != raster.Width || texture.Height != raster.Height)
        {
            if (texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(texture);
            fixed (byte* p = raster.Pixels)
            {
                var image = new Image { Data = p, Width = raster.Width, Height = raster.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            // Texel on pixel: the nearest texel is the pixel's own, with no blur from a neighbour.
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Point);
            uploadedRows = raster.DrawnRows;
        }
        else
        {
            var drawn = raster.DrawnRows;
            var rows = Union(drawn, uploadedRows);
            if (rows.Bottom > rows.Top)
            {
                fixed (byte* p = raster.Pixels)
                    Raylib_cs.Raylib.UpdateTextureRec(texture, new Rectangle(0, rows.Top, raster.Width, rows.Bottom - rows.Top), p + rows.Top * raster.Width * 4);
            }
            uploadedRows = drawn;
        }
        if (raster.DrawnRows.Bottom <= raster.DrawnRows.Top) return;
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, raster.Width, raster.Height),
            new Rectangle(raster.Left, raster.Top, raster.Width, raster.Height), Vector2.Zero, 0f, Color.White);
        Raylib_cs.Raylib.EndBlendMode();
    }

    private static (int Top, int Bottom) Union((int Top, int Bottom) a, (int Top, int Bottom) b)
    {
        if (a.Bottom <= a.Top) return b;
        if (b.Bottom <= b.Top) return a;
        return (Math.Min(a.Top, b.Top), Math.Max(a.Bottom, b.Bottom));
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(texture);
        texture = default;
    }
}
