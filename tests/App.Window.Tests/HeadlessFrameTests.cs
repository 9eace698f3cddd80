namespace Vantor.App.Window.Tests;

/// <summary>
/// The same run drawn twice: once in a real window, once in memory without one. The two pictures must
/// agree in layout, agent positions and colours; only the glyphs may differ, as each back end
/// rasterises the font its own way.
/// </summary>
public class HeadlessFrameTests
{
    private static readonly string[] Run = ["--frames", "400", "--autoplay", "--seed", "3", "--fixed-step", "0.0166666675"];

    [Fact]
    public void A_headless_frame_matches_the_window_frame_of_the_same_run()
    {
        var (window, headless) = WindowAndHeadlessFramesAlike(Run);

        // The agents: the discs of each state, counted and placed alike.
        foreach (var colour in new[] { window.Pixel(119, 85), window.Pixel(981, 95) })
        {
            var (n1, cx1, cy1) = Discs(window, colour);
            var (n2, cx2, cy2) = Discs(headless, colour);
            Assert.True(n1 > 500, $"The window frame shows too few agent pixels of {colour} ({n1}).");
            Assert.InRange(n2, n1 * 0.95, n1 * 1.05);
            Assert.InRange(cx2, cx1 - 1.5, cx1 + 1.5);
            Assert.InRange(cy2, cy1 - 1.5, cy1 + 1.5);
        }
    }

    /// <summary>
    /// Runs the app in the window and headless with the same arguments and checks that the two frames are
    /// the same picture: blocks of 8x8 pixels, as text differs by a pixel here and there, a moved panel or
    /// agent by whole blocks. Returns both frames for the caller's own checks.
    /// </summary>
    internal static (AppProcess.Result Window, AppProcess.Result Headless) WindowAndHeadlessFramesAlike(string[] run)
    {
        var window = AppProcess.RunWithScreenshot(run);
        var headless = AppProcess.RunWithScreenshot([.. run, "--headless"]);
        Assert.Equal(0, window.ExitCode);
        Assert.Equal(0, headless.ExitCode);
        Assert.Equal((window.Width, window.Height), (headless.Width, headless.Height));
        const int block = 8;
        int blocks = 0, differing = 0;
        for (var by = 0; by + block <= window.Height; by += block)
            for (var bx = 0; bx + block <= window.Width; bx += block)
            {
                blocks++;
                var a = Mean(window, bx, by, block);
                var b = Mean(headless, bx, by, block);
                if (Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24) differing++;
            }
        Assert.True(differing <= blocks / 100, $"{differing} of {blocks} blocks differ between the window and the headless frame.");
        return (window, headless);
    }

    internal static (double R, double G, double B) Mean(AppProcess.Result image, int x0, int y0, int size)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + size; y++)
            for (var x = x0; x < x0 + size; x++)
            {
                var p = image.Pixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        var n = size * size;
        return (r / n, g / n, b / n);
    }

    /// <summary>Pixels of the agents' area close to a colour: how many, and their centre.</summary>
    internal static (int Count, double X, double Y) Discs(AppProcess.Result image, (byte R, byte G, byte B) colour)
    {
        var n = 0;
        double sx = 0, sy = 0;
        for (var y = 76; y < 576; y++)
            for (var x = 84; x < 1196; x++)
            {
                var p = image.Pixel(x, y);
                if (Math.Abs(p.R - colour.R) > 10 || Math.Abs(p.G - colour.G) > 10 || Math.Abs(p.B - colour.B) > 10) continue;
                n++;
                sx += x;
                sy += y;
            }
        return n == 0 ? (0, 0, 0) : (n, sx / n, sy / n);
    }
}
