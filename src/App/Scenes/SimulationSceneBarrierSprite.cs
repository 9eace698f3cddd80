using Engine.Core;
using Engine.Rendering;

namespace Vantor.App.Scenes;

/// <summary>
/// The barrier's picture: pale at one long edge, darkening toward the other, with slanted stripes. The
/// barrier draws it mirrored, so the pale edge ends up along its centre line.
/// </summary>
internal static class BarrierSprite
{
    private const int Width = 64;
    private const int Height = 16;

    public static Sprite Create()
    {
        var texture = new Texture(Width, Height, TextureFormat.RGBA32) { Name = "Barrier" };
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var shade = 0.55f + 0.45f * (y + 0.5f) / Height;
                var stripe = ((x + y) / 8 % 2 == 0) ? 1f : 0.8f;
                var v = shade * stripe;
                texture.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }
        texture.Apply();
        return new Sprite(texture, Width) { Name = "Barrier" };
    }
}
