/*
 * Opens the placeholder scene in the real window and counts its circle colour over the whole
 * screenshot, with a wide range because circles may overlap and their edges blend.
 */
using Engine.Core;
using Vantor.App.Scenes;

namespace Vantor.App.Window.Tests;

public class WindowTests
{
    [Fact]
    public void The_app_opens_a_window_and_draws_the_circles()
    {
        var result = AppProcess.RunWithScreenshot("--scene", "Placeholder", "--frames", "45", "--seed", "3", "--width", "1280", "--height", "720");
        Assert.Equal(0, result.ExitCode);
        Assert.Equal((1280, 720), (result.Width, result.Height));
        ColorBytes c = PlaceholderScene.CircleColor;
        var circlePixels = result.Count((_, _) => true, (c.R, c.G, c.B));
        // Twelve discs of 0.8 world units at 72 pixels per unit cover about 12 * 2100 pixels.
        Assert.InRange(circlePixels, 8000, 40000);
    }
}
