using System.Numerics;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>Draws the render pipeline with raylib. Lives on the window thread; textures upload lazily.</summary>
public sealed class RaylibDrawContext : IDrawContext, IDisposable
{
    private readonly Dictionary<Texture, (RTexture Native, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rectangle> clips = new();
    private readonly List<(int Order, int Index, SpriteView Sprite)> drawOrder = new();
    private readonly SpriteBatch spriteBatch = new();
    private int spriteDrawCalls;
    private Font regular;
    private Font bold;
    private bool fontsLoaded;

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
        if (!fontsLoaded)
        {
            fontsLoaded = true;
            regular = LoadFont(RegularFontCandidates);
            bold = LoadFont(BoldFontCandidates);
        }
    }

    private static Font LoadFont(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            var font = Raylib_cs.Raylib.LoadFontEx(path, 48, null, 0);
            if (font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        return Raylib_cs.Raylib.GetFontDefault();
    }

    public void DrawWorld(Core.Runtime runtime)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Raylib_cs.Raylib.ClearBackground(ToR(new EColor(0.1f, 0.1f, 0.12f)));
            return;
        }
        // The bars around a picture of fixed shape take the letterbox colour; the picture its own.
        var view = camera.PixelRect;
        var top = Height - (view.Y + view.Height);
        var covers = view.X <= 0f && view.Y <= 0f && view.Width >= Width && view.Height >= Height;
        Raylib_cs.Raylib.ClearBackground(ToR(covers ? camera.BackgroundColor : camera.LetterboxColor));
        if (!covers) FillRect(view.X, top, view.Width, view.Height, camera.BackgroundColor);
        PushClip(view.X, top, view.Width, view.Height);
        try
        {
            DrawSprites(runtime, camera);
        }
        finally
        {
            PopClip();
        }
    }

    private void DrawSprites(Core.Runtime runtime, Camera camera)
    {
        var ppu = camera.PixelsPerUnit;
        var sprites = runtime.Render.AllSprites;
        // Lower sorting orders first; within one order, the order the sprites were made in.
        drawOrder.Clear();
        // Usually every sprite of a later order was also made later (a crowd of thousands shares one order):
        // then the list is in drawing order already and the sort, thousands of comparisons a frame, is skipped.
        var inOrder = true;
        var lastOrder = int.MinValue;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite is null || !s.IsActiveAndEnabled) continue;
            drawOrder.Add((s.SortingOrder, i, s));
            if (s.SortingOrder < lastOrder) inOrder = false;
            lastOrder = s.SortingOrder;
        }
        if (!inOrder) drawOrder.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));

        // Neighbours in that order that share a texture go out together, as one batch of quads.
        spriteDrawCalls = 0;
        Texture? batchTexture = null;
        foreach (var (_, _, s) in drawOrder)
        {
            var texture = s.Sprite!.Texture;
            if (!ReferenceEquals(texture, batchTexture))
            {
                if (batchTexture is not null) EndBatch();
                batchTexture = texture;
                spriteBatch.Begin(Native(texture));
            }
            var t = s.Transform;
            var screen = camera.WorldToScreenPoint(t.Position);
            var scale = t.WorldScale;
            var size = s.Sprite.WorldSize;
            var rotation = t.Rotation;
            spriteBatch.Add(new Vector2(screen.X, Height - screen.Y), size.X * scale.X * ppu, size.Y * scale.Y * ppu,
                rotation.IsIdentity ? 0f : -t.EulerAngles.Z, s.Color);
        }
        if (batchTexture is not null) EndBatch();
        drawOrder.Clear();
    }

    private void EndBatch()
    {
        spriteBatch.End();
        spriteDrawCalls += spriteBatch.DrawCalls;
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

    public void DrawText(string text, float x, float y, float fontSize, EColor color, bool isBold) =>
        Raylib_cs.Raylib.DrawTextEx(isBold ? bold : regular, text, new Vector2(x, y), fontSize, 0, ToR(color));

    public Vector2 MeasureText(string text, float fontSize, bool isBold) =>
        Raylib_cs.Raylib.MeasureTextEx(isBold ? bold : regular, text, fontSize, 0);

    public void PushClip(float x, float y, float width, float height)
    {
        var r = new Rectangle(x, y, width, height);
        if (clips.Count > 0) r = Intersect(clips.Peek(), r);
        clips.Push(r);
        Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib_cs.Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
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
        foreach (var (native, _) in textures.Values) Raylib_cs.Raylib.UnloadTexture(native);
        textures.Clear();
    }
}
