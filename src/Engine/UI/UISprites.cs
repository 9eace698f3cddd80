using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Small white pictures for the default widgets, made once per process; tint them with an image's colour.</summary>
public static class UISprites
{
    private static readonly Lazy<Sprite> Arrow = new(() => Make("ArrowDown", 32, (x, y) =>
    {
        // A downward triangle: full width at the top, a point at the bottom.
        var half = (y - 6f) / 20f * 13f;
        return y >= 6f && y <= 26f && MathF.Abs(x - 16f) <= half ? 1f : 0f;
    }));

    private static readonly Lazy<Sprite> Check = new(() => Make("Checkmark", 32, (x, y) =>
    {
        // Two thick strokes: down-right from (6, 16) to (13, 8), up-right from there to (27, 25).
        var a = DistanceToSegment(x, y, 6f, 16f, 13f, 8f);
        var b = DistanceToSegment(x, y, 13f, 8f, 27f, 25f);
        return Math.Clamp(3.5f - MathF.Min(a, b), 0f, 1f);
    }));

    /// <summary>A white disc.</summary>
    public static Sprite Circle => Sprite.Circle;

    /// <summary>A white triangle pointing down, for a dropdown's arrow.</summary>
    public static Sprite ArrowDown => Arrow.Value;

    /// <summary>A white tick, for a toggle's mark.</summary>
    public static Sprite Checkmark => Check.Value;

    private static Sprite Make(string name, int size, Func<float, float, float> coverage)
    {
        var tex = new Texture(size, size, TextureFormat.RGBA32) { Name = name };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tex.SetPixel(x, y, new Color(1, 1, 1, coverage(x + 0.5f, y + 0.5f)));
        tex.Apply();
        return new Sprite(tex, size) { Name = name };
    }

    private static float DistanceToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        var cx = ax + t * dx - px;
        var cy = ay + t * dy - py;
        return MathF.Sqrt(cx * cx + cy * cy);
    }
}
