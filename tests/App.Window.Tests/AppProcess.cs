using System.Diagnostics;
using Engine.Rendering;

namespace Vantor.App.Window.Tests;

/// <summary>Starts the real app in a window (under Xvfb when there is no display) and reads its screenshot.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) Pixel(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>How many pixels lie within the tolerance of the colour (per channel).</summary>
        public int Count(Func<int, int, bool> where, (byte R, byte G, byte B) color, int tolerance = 12)
        {
            var n = 0;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    if (!where(x, y)) continue;
                    var p = Pixel(x, y);
                    if (Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance) n++;
                }
            return n;
        }
    }

    public static Result RunWithScreenshot(params string[] appArgs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") };
        // Replica bands grow as fast as the machine runs them, so a screenshot taken with them depends on
        // the load; tests of the bands ask for them, every other picture is taken without.
        if (!appArgs.Contains("--replicas")) args.AddRange(["--replicas", "0"]);
        args.AddRange(appArgs);

        var (exitCode, output) = Run(args.ToArray());
        if (!File.Exists(shot)) throw new InvalidOperationException($"The app wrote no screenshot (exit {exitCode}). Output:\n{output}");
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return new Result(exitCode, output, w, h, rgba);
    }

    /// <summary>Runs the app's dll with these arguments in a window (under Xvfb without a display); its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        ProcessStartInfo psi;
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (hasDisplay)
        {
            psi = new ProcessStartInfo("dotnet");
        }
        else
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "No display and no xvfb-run: install it (apt-get install -y xvfb xauth) or run the tests through scripts/test.sh, which does.");
            psi = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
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

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
