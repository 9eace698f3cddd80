using System.Diagnostics;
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

    /// <summary>Runs the real app in a window (under Xvfb without a display) and returns its exit code and output.</summary>
    private static (int Code, string Output) RunWindow(params string[] appArgs)
    {
        ProcessStartInfo psi;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi = new ProcessStartInfo("dotnet");
        }
        else
        {
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("No display and no xvfb-run: install it (apt-get install -y xvfb xauth) or run scripts/test.sh, which does.");
            psi = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.App.dll"));
        foreach (var a in appArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment.Remove("CI_HEADLESS");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not finish within three minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string WrittenPath(string output, string lead)
    {
        var match = Regex.Match(output, Regex.Escape(lead) + @"(\S+?)(:|\s*$)", RegexOptions.Multiline);
        Assert.True(match.Success, $"'{lead}' not found in the output:\n{output}");
        return match.Groups[1].Value;
    }

    [Fact]
    public void F2_saves_a_screenshot_and_F3_exports_the_counts_a_headless_comparison_records()
    {
        var data = Path.Combine(dir, "data");
        var (code, output) = RunWindow("--seed", "7", "--fixed-step", "0.016666668", "--autoplay", "--keys", "F3@150,F2@151",
            "--frames", "160", "--data-dir", data);

        Assert.True(code == 0, output);
        var shot = WrittenPath(output, "Screenshot saved to ");
        var export = WrittenPath(output, "Exported the current run to ");
        Assert.StartsWith(Path.Combine(data, "screenshots"), shot);
        Assert.StartsWith(Path.Combine(data, "exports"), export);
        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (w, h));
        Assert.Equal(
            ["left-graph.png", "left-summary.json", "left.csv", "right-graph.png", "right-summary.json", "right.csv"],
            Directory.GetFiles(export).Select(Path.GetFileName).Order());

        // The same seed, scenarios and frame delta, headless: the window's frames are the first frames of that run.
        var compareOut = Path.Combine(dir, "compare");
        var outText = new StringWriter(CultureInfo.InvariantCulture);
        Assert.Equal(0, AppCommandLine.Run(["compare", "--seed", "7", "--seconds", "3", "--out", compareOut], outText, outText));
        foreach (var side in new[] { "left.csv", "right.csv" })
        {
            var window = File.ReadAllLines(Path.Combine(export, side));
            var headless = File.ReadAllLines(Path.Combine(compareOut, side));
            Assert.InRange(window.Length, 100, 150);
            Assert.Equal(headless.Take(window.Length), window);
        }
    }
}
