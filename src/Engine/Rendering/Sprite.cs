using Engine.Core;

namespace Engine.Rendering;

/// <summary>A picture drawn by sprite renderers and UI images: a texture and how many pixels make one world unit.</summary>
public sealed class Sprite : Core.EngineObject
{
    public Sprite(Texture texture, float pixelsPerUnit)
    {
        this.Texture = texture;
        this.PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    private static readonly object Gate = new();
    private static Sprite? circle;

    /// <summary>A white anti-aliased disc, one world unit across; shared by all agents.</summary>
    public static Sprite Circle
    {
        get
        {
            lock (Gate) return circle ??= MakeCircle(64);
        }
    }

    private static Sprite? ring;

    /// <summary>The edge of <see cref="Circle"/> alone, an eighth of its radius wide; the outline of faded sprites.</summary>
    public static Sprite Ring
    {
        get
        {
            lock (Gate) return ring ??= MakeRing(64, 4f);
        }
    }

    private static Sprite MakeRing(int size, float width)
    {
        var tex = new Texture(size, size, TextureFormat.RGBA32) { Name = "Ring" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var alpha = Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - (r - width) + 1f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        }
        tex.Apply();
        return new Sprite(tex, size) { Name = "Ring" };
    }

    private static Sprite MakeCircle(int size)
    {
        var tex = new Texture(size, size, TextureFormat.RGBA32) { Name = "Circle" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var alpha = Math.Clamp(r - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        }
        tex.Apply();
        return new Sprite(tex, size) { Name = "Circle" };
    }
}
