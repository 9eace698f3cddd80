/*
 * Runs the app in a window with scripted key presses and checks the files that F2 and F3 leave
 * behind. The paths are read from the app's output, and the exported counts are then compared line
 * by line with those of a headless comparison using the same seed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Rendering;
using Vantor.App.Hosting;

namespace Vantor.App.Window.Tests;

public sealed class ExportKeysWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-keys-" + Guid.NewGuid().ToString("N"));

    public ExportKeysWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string WrittenPath(string output, string lead)
    {
        // Takes the text after the lead up to a colon or the end of the line, so "Screenshot saved
        // to /tmp/a.png" gives "/tmp/a.png". A path containing a space would not match.
        var match = Regex.Match(output, Regex.Escape(lead) + @"(\S+?)(:|\s*$)", RegexOptions.Multiline);
        Assert.True(match.Success, $"'{lead}' not found in the output:\n{output}");
        return match.Groups[1].Value;
    }

    [Fact]
    public void F2_saves_a_screenshot_and_F3_exports_the_counts_a_headless_comparison_records()
    {
        var data = Path.Combine(dir, "data");
        var (code, output) = AppProcess.Run("--seed", "7", "--fixed-step", "0.016666668", "--autoplay", "--keys", "F3@150,F2@151",
            "--frames", "160", "--data-dir", data);

        Assert.True(code == 0, output);
        var shot = WrittenPath(output, "Screenshot saved to ");
        var export = WrittenPath(output, "Exported the current run to ");
        Assert.StartsWith(Path.Combine(data, "screenshots"), shot);
        Assert.StartsWith(Path.Combine(data, "exports"), export);
        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (w, h));
        // Sorted because GetFiles promises no order; an extra or missing file fails too.
        Assert.Equal(
            ["left-graph.png", "left-summary.json", "left.csv", "right-graph.png", "right-summary.json", "right.csv"],
            Directory.GetFiles(export).Select(Path.GetFileName).Order());

        // The same seed, scenarios and frame delta, headless: the window's frames are the first frames of that run.
        var compareOut = Path.Combine(dir, "compare");
        var outText = new StringWriter(CultureInfo.InvariantCulture);
        // Three seconds are 180 frames, more than the window had run at frame 150, so there are
        // enough rows to compare.
        Assert.Equal(0, AppCommandLine.Run(["compare", "--seed", "7", "--seconds", "3", "--out", compareOut], outText, outText));
        foreach (var side in new[] { "left.csv", "right.csv" })
        {
            var window = File.ReadAllLines(Path.Combine(export, side));
            var headless = File.ReadAllLines(Path.Combine(compareOut, side));
            // Without the lower bound an empty export would pass, as taking zero lines equals zero
            // lines.
            Assert.InRange(window.Length, 100, 150);
            Assert.Equal(headless.Take(window.Length), window);
        }
    }
}
