using Engine.Core;
using Engine.Rendering;

namespace Vantor.App.Simulation.EngineDelivery.Measures;

/// <summary>The pictures the measures draw: a plain square for boxes and walls, and a ring round a vaccinated agent.</summary>
public static class MeasureSprites
{
    private static readonly object Gate = new();
    private static Sprite? square;
    private static Sprite? ring;

    /// <summary>A white square one world unit across; scaled to any box.</summary>
    public static Sprite Square
    {
        get
        {
            lock (Gate) return square ??= MakeSquare();
        }
    }

    /// <summary>A white ring one world unit across, a sixth of its radius thick, anti-aliased at both edges.</summary>
    public static Sprite Ring
    {
        get
        {
            lock (Gate) return ring ??= MakeRing(64);
        }
    }

    private static Sprite MakeSquare()
    {
        var tex = new Texture(4, 4, TextureFormat.RGBA32) { Name = "MeasureSquare" };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) tex.SetPixel(x, y, Color.White);
        tex.Apply();
        return new Sprite(tex, 4) { Name = "MeasureSquare" };
    }

    private static Sprite MakeRing(int size)
    {
        var tex = new Texture(size, size, TextureFormat.RGBA32) { Name = "MeasureRing" };
        var outer = size / 2f;
        var inner = outer * 5f / 6f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - outer) * (x + 0.5f - outer) + (y + 0.5f - outer) * (y + 0.5f - outer));
                var alpha = Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - inner, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        }
        tex.Apply();
        return new Sprite(tex, size) { Name = "MeasureRing" };
    }
}
