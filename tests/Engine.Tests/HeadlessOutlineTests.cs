using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests;

public sealed class HeadlessOutlineTests
{
    /// <summary>
    /// Pixels of a faded disc's colour at full opacity in a frame drawn in memory: only a ring drawn
    /// around it gives them, since the disc itself blends its colour into the background.
    /// </summary>
    private static int FullColourPixels(bool outline)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, ScreenWidth = 320, ScreenHeight = 240 });
        host.EnableDrawing();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ViewHalfHeight = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var view = new SceneObject("disc").AddComponent<SpriteView>();
        view.Sprite = Sprite.Circle;
        view.Color = new Color(0.9f, 0.2f, 0.2f, 0.45f);
        view.OutlineWhenFaded = outline;
        view.Transform.LocalScale = new Vector3(3, 3, 1);
        host.Step();
        var frame = host.DrawFrame();
        var count = 0;
        for (var i = 0; i < frame.Rgba.Length; i += 4)
            if (Math.Abs(frame.Rgba[i] - 230) <= 12 && Math.Abs(frame.Rgba[i + 1] - 51) <= 12 && Math.Abs(frame.Rgba[i + 2] - 51) <= 12)
                count++;
        return count;
    }

    [Fact]
    public void A_faded_sprite_that_asks_for_it_gets_its_ring_in_frames_drawn_without_a_window()
    {
        Assert.Equal(0, FullColourPixels(outline: false));
        Assert.True(FullColourPixels(outline: true) > 20, "no ring of full opacity around the faded disc");
    }
}
