using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Raylib_cs;
using EColor = Engine.Core.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.UI;

/// <summary>
/// The UI's own raylib drawing: it turns off back-face culling (mirrored meshes turn their triangles
/// around) and draws the glyph quads of texts with the system font, fitting each glyph into its cell.
/// </summary>
internal static class RaylibUI
{
    /// <summary>
    /// Atlases per style and whole pixel size: a glyph is drawn from the atlas made at the size it takes on
    /// the screen, so no stroke is lost to shrinking (a 64 px atlas drawn at 13 px drops an "i"'s stem).
    /// </summary>
    private sealed class Fonts
    {
        public readonly Dictionary<(bool Bold, int Pixels), Font> BySize = new();
    }

    private const int SmallestAtlasPixels = 6;
    private const int LargestAtlasPixels = 160;

    private sealed class Textures
    {
        public readonly Dictionary<Texture, (RTexture Native, int Version, int LastUsed)> ByTexture = new(ReferenceEqualityComparer.Instance);
        public int Frame;
    }

    /// <summary>Frames a texture may go undrawn before its copy on the graphics card is freed.</summary>
    private const int UnusedFramesBeforeUnload = 120;

    private static readonly ConditionalWeakTable<RaylibDrawContext, Fonts> Loaded = new();
    private static readonly ConditionalWeakTable<RaylibDrawContext, Textures> Uploaded = new();

    public static void Begin(RaylibDrawContext context)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var textures = Uploaded.GetValue(context, _ => new Textures());
        textures.Frame++;
    }

    public static void End(RaylibDrawContext context)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        var textures = Uploaded.GetValue(context, _ => new Textures());
        if (textures.Frame % 60 != 0) return;
        foreach (var (texture, entry) in textures.ByTexture.ToArray())
        {
            if (textures.Frame - entry.LastUsed <= UnusedFramesBeforeUnload && !texture.IsDestroyed) continue;
            Raylib.UnloadTexture(entry.Native);
            textures.ByTexture.Remove(texture);
        }
    }

    /// <summary>
    /// Draws a UI mesh: positions in screen pixels from the top left, texture coordinates with (0, 0) at the
    /// texture's lower-left corner. Each triangle goes out as a quad with its last corner repeated, which
    /// keeps the texture bound whatever was drawn before.
    /// </summary>
    public static void DrawMesh(RaylibDrawContext context, ReadOnlySpan<Vector2> positions, ReadOnlySpan<EColor> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, Texture? texture)
    {
        var id = texture is null ? Rlgl.GetTextureIdDefault() : Native(context, texture).Id;
        Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            // Our textures keep their bottom row first, so the first row on the card is the bottom one: v as it is.
            Vertex(positions[a], uvs[a].X, uvs[a].Y, colors[a]);
            Vertex(positions[b], uvs[b].X, uvs[b].Y, colors[b]);
            Vertex(positions[c], uvs[c].X, uvs[c].Y, colors[c]);
            Vertex(positions[c], uvs[c].X, uvs[c].Y, colors[c]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static unsafe RTexture Native(RaylibDrawContext context, Texture texture)
    {
        var textures = Uploaded.GetValue(context, _ => new Textures());
        if (textures.ByTexture.TryGetValue(texture, out var entry) && entry.Version == texture.AppliedVersion)
        {
            textures.ByTexture[texture] = entry with { LastUsed = textures.Frame };
            return entry.Native;
        }
        if (TextureUpload.TryUpdateChanged(entry.Native, entry.Version, texture))
        {
            textures.ByTexture[texture] = (entry.Native, texture.AppliedVersion, textures.Frame);
            return entry.Native;
        }
        var format = texture.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = texture.RawData)
        {
            if (entry.Native.Id != 0 && entry.Native.Width == texture.Width && entry.Native.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Native, p);
            }
            else
            {
                if (entry.Native.Id != 0) Raylib.UnloadTexture(entry.Native);
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                entry.Native = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.Native, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(entry.Native, TextureWrap.Clamp);
            }
        }
        textures.ByTexture[texture] = (entry.Native, texture.AppliedVersion, textures.Frame);
        return entry.Native;
    }

    private static Fonts For(RaylibDrawContext context) => Loaded.GetValue(context, _ => new Fonts());

    /// <summary>The atlas for glyphs whose line is <paramref name="linePixels"/> tall on the screen.</summary>
    private static Font FontFor(Fonts fonts, bool bold, float linePixels)
    {
        var pixels = float.IsFinite(linePixels) ? Math.Clamp((int)MathF.Round(linePixels), SmallestAtlasPixels, LargestAtlasPixels) : 32;
        if (fonts.BySize.TryGetValue((bold, pixels), out var font)) return font;
        font = Load(bold ? RaylibDrawContext.BoldFontCandidates : RaylibDrawContext.RegularFontCandidates, pixels);
        fonts.BySize[(bold, pixels)] = font;
        return font;
    }

    private static Font Load(string[] candidates, int pixels)
    {
        foreach (var path in candidates)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, pixels, null, 0);
            if (font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// Draws quads of four vertices whose uv0 marks the cell corners (0/1) and whose uv1 holds the character
    /// and its style; positions are screen pixels with the origin at the top left.
    /// </summary>
    public static void DrawGlyphs(RaylibDrawContext context, ReadOnlySpan<Vector2> positions, ReadOnlySpan<EColor> colors,
        IReadOnlyList<Vector2> uv0, IReadOnlyList<Vector2> uv1)
    {
        var fonts = For(context);
        for (var q = 0; q + 3 < positions.Length; q += 4)
        {
            int bl = -1, tl = -1, tr = -1, br = -1;
            for (var k = q; k < q + 4; k++)
            {
                var uv = uv0[k];
                if (uv.X < 0.5f) { if (uv.Y < 0.5f) bl = k; else tl = k; }
                else { if (uv.Y < 0.5f) br = k; else tr = k; }
            }
            if (bl < 0 || tl < 0 || tr < 0 || br < 0) continue;
            var code = (int)uv1[q].X;
            var style = (int)uv1[q].Y;
            var bold = (style & 1) != 0;
            var line = Vector2.Distance(positions[bl], positions[tl]);
            DrawGlyph(FontFor(fonts, bold, line), code, bold, (style & 2) != 0,
                positions[bl], positions[tl], positions[tr], positions[br], colors[bl], colors[tl], colors[tr], colors[br]);
        }
    }

    private static void DrawGlyph(Font font, int code, bool bold, bool italic, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        EColor cbl, EColor ctl, EColor ctr, EColor cbr)
    {
        var cell = Engine.UI.FontMetrics.AdvanceUnits((char)code, bold) / Engine.UI.FontMetrics.UnitsPerLine;
        if (cell <= 0) return;
        var glyph = Raylib.GetGlyphInfo(font, code);
        var rec = Raylib.GetGlyphAtlasRec(font, code);
        float size = font.BaseSize;
        float pad = font.GlyphPadding;
        // The glyph's box (with the atlas padding) in cell fractions: u across from the pen, w up from the cell's bottom.
        var u0 = (glyph.OffsetX - pad) / size / cell;
        var u1 = (glyph.OffsetX + rec.Width + pad) / size / cell;
        var w0 = 1f - (glyph.OffsetY - pad) / size;
        var w1 = 1f - (glyph.OffsetY + rec.Height + pad) / size;
        var across = br - bl;
        var upward = tl - bl;
        Vector2 At(float u, float w) => bl + across * u + upward * w + (italic ? across * (0.2f * w / cell) : Vector2.Zero);

        var tex = font.Texture;
        var su0 = (rec.X - pad) / tex.Width;
        var su1 = (rec.X + rec.Width + pad) / tex.Width;
        var sv0 = (rec.Y - pad) / tex.Height;
        var sv1 = (rec.Y + rec.Height + pad) / tex.Height;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(At(u0, w0), su0, sv0, Mix(cbl, cbr, ctl, ctr, u0, w0));
        Vertex(At(u0, w1), su0, sv1, Mix(cbl, cbr, ctl, ctr, u0, w1));
        Vertex(At(u1, w1), su1, sv1, Mix(cbl, cbr, ctl, ctr, u1, w1));
        Vertex(At(u1, w0), su1, sv0, Mix(cbl, cbr, ctl, ctr, u1, w0));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v, EColor color)
    {
        Engine.Core.ColorBytes c = color;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static EColor Mix(EColor bl, EColor br, EColor tl, EColor tr, float u, float w)
    {
        u = Math.Clamp(u, 0f, 1f);
        w = Math.Clamp(w, 0f, 1f);
        var bottom = bl + (br - bl) * u;
        var top = tl + (tr - tl) * u;
        return bottom + (top - bottom) * w;
    }
}
