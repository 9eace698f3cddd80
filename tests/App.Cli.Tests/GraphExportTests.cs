/*
 * Runs short comparisons and checks the graph pictures RunExport.Write saves, once against the
 * texture on the screen and once against the scenario's own colour. Each test boots the world,
 * presses Start, runs to the end, and only then collects the run and writes it. The texture is
 * read through ScreenControls, not through the world, yet inside the scope in which the world is
 * still open.
 */
using Engine.Core;
using Engine.Rendering;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class GraphExportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    public void The_exported_png_holds_the_graph_texture_pixel_for_pixel(int width, int height)
    {
        var left = ScenarioChoice.Resolve(temp.Scenario(), out _)!;
        // Resolve takes a built-in name here and a file path on the line before.
        var right = ScenarioChoice.Resolve("Lockdown", out _)!;
        using var world = new ComparisonWorld(new RunRequest { Left = left, Right = right, Seed = 8, Seconds = 2, Width = width, Height = height });
        world.Boot();
        world.PressStart();
        Assert.True(world.RunToEnd(CancellationToken.None));

        var run = world.Collect();
        RunExport.Write(temp["out"], run);

        foreach (var side in new[] { true, false })
        {
            var texture = ScreenControls.GraphTexture(side)!;
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(temp["out"], RunExport.GraphName(side))));
            Assert.Equal((texture.Width, texture.Height), (w, h));
            var painted = 0;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // The PNG's first row is the top of the picture; the texture's row 0 is its bottom.
                    var expected = texture.GetPixelBytes(x, h - 1 - y);
                    // Four bytes per pixel, rows from the top: in a picture 200 wide, pixel (3, 2)
                    // starts at (2 * 200 + 3) * 4 = 1612.
                    var i = (y * w + x) * 4;
                    // Alpha must be 255 whatever the texture holds, so only the three colours come
                    // from it.
                    Assert.Equal((expected.R, expected.G, expected.B, (byte)255), (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
                    if (expected.R != 0 || expected.G != 0 || expected.B != 0) painted++;
                }
            // 2 s of a 3 s (left) or 40 s (right) axis are painted: the picture is no blank texture.
            Assert.True(painted > w * h / 30, $"{painted} painted pixels");
        }
    }

    [Fact]
    public void The_bottom_row_of_a_painted_column_is_the_infected_colour()
    {
        var left = ScenarioChoice.Resolve(temp.Scenario(), out _)!;
        using var world = new ComparisonWorld(new RunRequest { Left = left, Right = left, Seed = 2, Seconds = 1 });
        world.Boot();
        world.PressStart();
        world.RunToEnd(CancellationToken.None);
        RunExport.Write(temp["out"], world.Collect());

        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(temp["out"], RunExport.GraphName(true))));
        var infected = world.LeftConfig.infectedColor;
        // The last row of the PNG is the bottom of the graph; column 0 is the earliest moment,
        // painted however short the run.
        var bottomLeft = ((h - 1) * w + 0) * 4;
        Assert.Equal(((ColorBytes)infected.WithAlpha(1f)).R, rgba[bottomLeft]);
        Assert.Equal(((ColorBytes)infected.WithAlpha(1f)).G, rgba[bottomLeft + 1]);
    }
}
