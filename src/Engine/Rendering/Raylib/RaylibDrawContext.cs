using System.Numerics;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>Draws the render pipeline with raylib. Lives on the window thread; textures upload lazily.</summary>
public sealed class RaylibDrawContext : IWorldSurface, IDisposable
{
    private readonly Dictionary<Texture, (RTexture Native, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rectangle> clips = new();
    private readonly SpriteOrder drawOrder = new();
    private readonly SpriteBatch spriteBatch = new();
    private readonly SpriteLayer spriteLayer = new();
    private readonly SpriteLayer outlineLayer = new();
    private readonly DrawWorkers workers = new(DrawWorkers.ThreadsForThisMachine);
    private readonly QuadJob quadJob = new();
    private int spriteDrawCalls;
    // One atlas per style and whole pixel size: text drawn from an atlas made at its own size keeps every
    // stroke, where one large atlas shrunk on the fly loses thin glyphs (an "i" or an "l") at small sizes.
    private readonly Dictionary<(bool Bold, int Pixels), Font> fonts = new();
    private string? regularPath;
    private string? boldPath;
    private bool fontsLoaded;

    /// <summary>No text is drawn smaller than this many pixels; smaller requests are drawn at it.</summary>
    public const int LeastTextPixels = 12;

    /// <summary>Sizes beyond this share one atlas, scaled up, so that a huge label does not build a huge atlas.</summary>
    private const int LargestAtlasPixels = 160;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Font files to try, regular then bold; the first that exists is used, else raylib's own font.</summary>
    public static string[] RegularFontCandidates { get; set; } =
    {
        Environment.GetEnvironmentVariable("VANTOR_FONT") ?? "",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    public static string[] BoldFontCandidates { get; set; } =
    {
        Environment.GetEnvironmentVariable("VANTOR_FONT_BOLD") ?? "",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    };

    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        // The frame of a resize is drawn at the new size: raylib takes a new size for its viewport only
        // when the window system reports the new framebuffer, a frame later, so the frame sets it itself.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (!fontsLoaded)
        {
            fontsLoaded = true;
            regularPath = FirstExisting(RegularFontCandidates);
            boldPath = FirstExisting(BoldFontCandidates);
        }
    }

    private static string? FirstExisting(string[] candidates) =>
        candidates.FirstOrDefault(path => !string.IsNullOrEmpty(path) && File.Exists(path));

    /// <summary>The whole pixel size text of <paramref name="fontSize"/> is drawn at.</summary>
    public static int TextPixels(float fontSize) =>
        float.IsFinite(fontSize) ? Math.Max(LeastTextPixels, (int)MathF.Round(fontSize)) : LeastTextPixels;

    private Font FontFor(bool isBold, int pixels)
    {
        var atlas = Math.Min(pixels, LargestAtlasPixels);
        if (fonts.TryGetValue((isBold, atlas), out var font)) return font;
        var path = isBold ? boldPath : regularPath;
        font = Raylib_cs.Raylib.GetFontDefault();
        if (path is not null)
        {
            var loaded = Raylib_cs.Raylib.LoadFontEx(path, atlas, null, 0);
            if (loaded.Texture.Id != 0)
            {
                // At its own size a glyph maps texel to pixel; bilinear only smooths the larger sizes.
                Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, atlas == pixels ? TextureFilter.Point : TextureFilter.Bilinear);
                font = loaded;
            }
        }
        fonts[(isBold, atlas)] = font;
        return font;
    }

    public void DrawWorld(Core.Runtime runtime) => WorldPass.Draw(this, runtime);

    void IWorldSurface.ClearScreen(EColor color) => Raylib_cs.Raylib.ClearBackground(ToR(color));

    void IWorldSurface.DrawSprites(Core.Runtime runtime, Camera camera)
    {
        var map = new ScreenMapping(camera, Height);
        drawOrder.Collect(runtime.Render.AllSprites);
        var sprites = drawOrder.Sprites;

        // Neighbours in that order that share a texture go out together: a long run of small sprites as one
        // image drawn on the processor, any other as one batch of quads.
        spriteDrawCalls = 0;
        DrewSpritesOnProcessor = false;
        var layerTaken = false;
        for (var start = 0; start < sprites.Length;)
        {
            var texture = sprites[start].Sprite.Sprite!.Texture;
            var end = start + 1;
            while (end < sprites.Length && ReferenceEquals(sprites[end].Sprite.Sprite!.Texture, texture)) end++;
            var next = start;
            if (!layerTaken && end - start >= LayerLeastSprites)
            {
                layerTaken = true;
                next = DrawOnLayer(spriteLayer, start, end, texture, map, outlines: false);
            }
            if (next < end) DrawAsQuads(sprites, next, end, texture, map, outlines: false);
            start = end;
        }
        DrawOutlines(sprites, map);
        drawOrder.Clear();
    }

    /// <summary>A run of at least this many sprites of one picture is drawn on the processor, where its sprites are small.</summary>
    public const int LayerLeastSprites = 2048;

    /// <summary>The largest sprite, in pixels across, that the processor draws; a larger one ends the run's image.</summary>
    public const float LayerLargestSpritePixels = 16f;

    /// <summary>Whether the last frame drew any of its sprites on the processor.</summary>
    public bool DrewSpritesOnProcessor { get; private set; }

    /// <summary>
    /// Draws the sprites from <paramref name="start"/> into the layer's image while they are small and
    /// unturned, then the image; returns where it stopped, so that the rest of the run goes as quads after it.
    /// </summary>
    private int DrawOnLayer(SpriteLayer layer, int start, int end, Texture texture, in ScreenMapping map, bool outlines)
    {
        var clip = clips.Count > 0 ? clips.Peek() : new Rectangle(0, 0, Width, Height);
        var (left, top, right, bottom) = ScissorBox(clip);
        left = Math.Max(0, left);
        top = Math.Max(0, top);
        layer.Begin(left, top, Math.Min(Width, right) - left, Math.Min(Height, bottom) - top, texture);
        var stop = quadJob.Fill(drawOrder, layer, start, end, map, outlines, workers);
        layer.Draw(workers);
        layer.End();
        DrewSpritesOnProcessor = true;
        spriteDrawCalls++;
        return stop;
    }

    /// <summary>
    /// Works out a run's quads for a layer, cut among the draw workers: reading thousands of transforms is
    /// most of a run's cost, and mostly waits for memory. A transform works out its place from its parent's
    /// when read, so first each worker gathers its sprites' parents, the window thread brings those up to
    /// date, and only then does each worker read its own sprites' transforms (and writes only theirs).
    /// </summary>
    private sealed class QuadJob : DrawWorkers.IJob
    {
        /// <summary>Sprites per chunk of work: enough that taking a chunk costs nothing beside it.</summary>
        private const int ChunkSprites = 1024;

        private int[] firstUnfit = [];
        private int[] filled = [];
        private List<Core.Transform>[] parents = [];
        private SpriteOrder? order;
        private SpriteQuad[] quads = [];
        private ScreenMapping map;
        private int start;
        private int end;
        private int chunkCount;
        private bool outlines;
        private bool gathering;

        /// <summary>
        /// Fills the layer's quads for sprites <paramref name="from"/> up to <paramref name="to"/> (for rings,
        /// only those of faded sprites), in their order; returns the first sprite that does not fit the layer,
        /// or <paramref name="to"/>, and leaves the layer with the quads of the sprites before it.
        /// </summary>
        public int Fill(SpriteOrder sprites, SpriteLayer layer, int from, int to, in ScreenMapping mapping, bool rings, DrawWorkers workers)
        {
            (order, start, end, map, outlines) = (sprites, from, to, mapping, rings);
            layer.Reserve(to - from);
            quads = layer.Quads;
            chunkCount = workers.Threads > 1 ? Math.Max(1, (to - from + ChunkSprites - 1) / ChunkSprites) : 1;
            if (firstUnfit.Length < chunkCount)
            {
                firstUnfit = new int[chunkCount];
                filled = new int[chunkCount];
                var grown = new List<Core.Transform>[chunkCount];
                for (var i = 0; i < chunkCount; i++) grown[i] = i < parents.Length ? parents[i] : new List<Core.Transform>();
                parents = grown;
            }
            gathering = true;
            RunChunks(workers);
            for (var c = 0; c < chunkCount; c++)
            {
                foreach (var parent in parents[c]) _ = parent.Position;
                parents[c].Clear();
            }
            gathering = false;
            RunChunks(workers);
            // Each chunk filled its own stretch; the stretches are closed up in order, up to the first unfit sprite.
            var stop = to;
            var n = 0;
            for (var c = 0; c < chunkCount; c++)
            {
                var (chunkFrom, _) = Stretch(c);
                if (n != chunkFrom - from) Array.Copy(quads, chunkFrom - from, quads, n, filled[c]);
                n += filled[c];
                if (firstUnfit[c] < to)
                {
                    stop = firstUnfit[c];
                    break;
                }
            }
            layer.Reserve(n);
            order = null;
            return stop;
        }

        private void RunChunks(DrawWorkers workers)
        {
            if (chunkCount == 1) Run(0, 1);
            else workers.Run(this, chunkCount);
        }

        private (int From, int To) Stretch(int chunk) =>
            (start + (int)((long)(end - start) * chunk / chunkCount), start + (int)((long)(end - start) * (chunk + 1) / chunkCount));

        public void Run(int chunk, int chunks)
        {
            var entries = order!.Sprites;
            var (from, to) = Stretch(chunk);
            if (gathering)
            {
                // Sprites of a crowd share a parent, so the list holds few transforms.
                var found = parents[chunk];
                Core.Transform? last = null;
                for (var k = from; k < to; k++)
                {
                    var parent = entries[k].Sprite.Transform.Parent;
                    if (parent is null || ReferenceEquals(parent, last)) continue;
                    found.Add(parent);
                    last = parent;
                }
                return;
            }
            firstUnfit[chunk] = end;
            var n = from - start;
            for (var k = from; k < to; k++)
            {
                var s = entries[k].Sprite;
                if (outlines && !Outlined(s)) continue;
                map.Quad(s, out var centre, out var width, out var height, out var rotation);
                if (outlines) rotation = 0f;
                if (rotation != 0f || width > LayerLargestSpritePixels || height > LayerLargestSpritePixels)
                {
                    firstUnfit[chunk] = k;
                    break;
                }
                quads[n++] = new SpriteQuad(centre, width, height, outlines ? s.Color with { A = 1f } : s.Color);
            }
            filled[chunk] = n - (from - start);
        }
    }

    private void DrawAsQuads(ReadOnlySpan<(int Order, int Index, SpriteView Sprite)> sprites, int start, int end, Texture texture,
        in ScreenMapping map, bool outlines)
    {
        spriteBatch.Begin(Native(texture));
        for (var k = start; k < end; k++)
        {
            var s = sprites[k].Sprite;
            if (outlines && !Outlined(s)) continue;
            map.Quad(s, out var centre, out var width, out var height, out var rotation);
            if (outlines) spriteBatch.Add(centre, width, height, 0f, s.Color with { A = 1f });
            else spriteBatch.Add(centre, width, height, rotation, s.Color);
        }
        spriteBatch.End();
        spriteDrawCalls += spriteBatch.DrawCalls;
    }

    private static bool Outlined(SpriteView s) => s.OutlineWhenFaded && s.Color.A < 0.999f;

    /// <summary>Rings of full opacity around translucent sprites that ask for them, over everything else drawn.</summary>
    private void DrawOutlines(ReadOnlySpan<(int Order, int Index, SpriteView Sprite)> sprites, in ScreenMapping map)
    {
        var count = 0;
        foreach (var (_, _, s) in sprites)
            if (Outlined(s)) count++;
        if (count == 0) return;
        var ring = Sprite.Ring.Texture;
        var next = 0;
        if (count >= LayerLeastSprites) next = DrawOnLayer(outlineLayer, 0, sprites.Length, ring, map, outlines: true);
        if (next < sprites.Length) DrawAsQuads(sprites, next, sprites.Length, ring, map, outlines: true);
    }

    /// <summary>
    /// The camera's mapping from the world to the screen (pixels, y down), taken once a frame instead of once
    /// per sprite (its place, its picture's rectangle and shape are each worked out afresh on every reading).
    /// </summary>
    private readonly struct ScreenMapping
    {
        private readonly Vector3 eye;
        private readonly float left, bottom, pixelWidth, pixelHeight, spanX, spanY, ppu, screenHeight;

        public ScreenMapping(Camera camera, int screenHeight)
        {
            ppu = camera.PixelsPerUnit;
            eye = camera.Transform.Position;
            var pixels = camera.PixelRect;
            (left, bottom, pixelWidth, pixelHeight) = (pixels.X, pixels.Y, pixels.Width, pixels.Height);
            spanX = 2f * (camera.ViewHalfHeight * camera.Aspect);
            spanY = 2f * camera.ViewHalfHeight;
            this.screenHeight = screenHeight;
        }

        /// <summary>A sprite's quad: its centre on the screen, its size in pixels and its turn in degrees clockwise.</summary>
        public void Quad(SpriteView s, out Vector2 centre, out float width, out float height, out float rotation)
        {
            var t = s.Transform;
            var world = t.Position;
            var screenX = left + ((world.X - eye.X) / spanX + 0.5f) * pixelWidth;
            var screenY = bottom + ((world.Y - eye.Y) / spanY + 0.5f) * pixelHeight;
            centre = new Vector2(screenX, screenHeight - screenY);
            var scale = t.WorldScale;
            var size = s.Sprite!.WorldSize;
            width = size.X * scale.X * ppu;
            height = size.Y * scale.Y * ppu;
            rotation = t.Rotation.IsIdentity ? 0f : -t.EulerAngles.Z;
        }
    }

    /// <summary>Draw calls the world's sprites took in the last frame.</summary>
    public int SpriteDrawCalls => spriteDrawCalls;

    public void DrawPasses(Core.Runtime runtime)
    {
        foreach (var pass in runtime.Render.Passes.ToArray()) runtime.Guard(() => pass.Draw(this));
    }

    public void FillRect(float x, float y, float width, float height, EColor color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToR(color));

    public void DrawTexture(Texture texture, float x, float y, float width, float height, EColor tint)
    {
        var tex = Native(texture);
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, width, height), Vector2.Zero, 0, ToR(tint));
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<EColor> colors, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices, Texture? texture)
    {
        var id = texture is null ? Rlgl.GetTextureIdDefault() : Native(texture).Id;
        // rlgl batches quads; a triangle is sent as a quad whose last corner repeats, the way raylib's own
        // shape functions do, so the texture set here stays bound for the whole batch.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var k = indices[t + Math.Min(corner, 2)];
                Core.ColorBytes c = colors[k];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Pixels are uploaded bottom row first, so v = 0 is already the bottom of the picture.
                var uv = uvs.Length > k ? uvs[k] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(positions[k].X, positions[k].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, float x, float y, float fontSize, EColor color, bool isBold)
    {
        var pixels = TextPixels(fontSize);
        // On whole pixels, so the atlas's texels land on the screen's.
        Raylib_cs.Raylib.DrawTextEx(FontFor(isBold, pixels), text, new Vector2(MathF.Round(x), MathF.Round(y)), pixels, 0, ToR(color));
    }

    public Vector2 MeasureText(string text, float fontSize, bool isBold)
    {
        var pixels = TextPixels(fontSize);
        return Raylib_cs.Raylib.MeasureTextEx(FontFor(isBold, pixels), text, pixels, 0);
    }

    public void PushClip(float x, float y, float width, float height)
    {
        var r = new Rectangle(x, y, width, height);
        if (clips.Count > 0) r = Intersect(clips.Peek(), r);
        clips.Push(r);
        Scissor(r);
    }

    /// <summary>Clips to a rectangle from the top left, counted against this frame's height (see <see cref="Begin"/>).</summary>
    private void Scissor(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        var (left, top, right, bottom) = ScissorBox(r);
        Rlgl.Scissor(left, Height - bottom, right - left, bottom - top);
    }

    /// <summary>The whole pixels a clip rectangle lets through, from the top left: left, top, right and bottom.</summary>
    private static (int Left, int Top, int Right, int Bottom) ScissorBox(Rectangle r)
    {
        var left = (int)r.X;
        var bottom = (int)(r.Y + r.Height);
        return (left, bottom - (int)MathF.Max(0, r.Height), left + (int)MathF.Max(0, r.Width), bottom);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private unsafe RTexture Native(Texture texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.AppliedVersion) return entry.Native;
        if (TextureUpload.TryUpdateChanged(entry.Native, entry.Version, texture))
        {
            textures[texture] = (entry.Native, texture.AppliedVersion);
            return entry.Native;
        }
        var format = texture.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = texture.RawData)
        {
            if (entry.Native.Id != 0 && entry.Native.Width == texture.Width && entry.Native.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Native, p);
            }
            else
            {
                if (entry.Native.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Native);
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                entry.Native = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(entry.Native, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            }
        }
        entry.Version = texture.AppliedVersion;
        textures[texture] = entry;
        return entry.Native;
    }

    public static RColor ToR(EColor c)
    {
        Core.ColorBytes b = c;
        return new RColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        spriteBatch.Dispose();
        spriteLayer.Dispose();
        outlineLayer.Dispose();
        workers.Dispose();
        var fallback = Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        foreach (var font in fonts.Values)
            if (font.Texture.Id != fallback) Raylib_cs.Raylib.UnloadFont(font);
        fonts.Clear();
        foreach (var (native, _) in textures.Values) Raylib_cs.Raylib.UnloadTexture(native);
        textures.Clear();
    }
}
