/*
 * Runs the gallery program in a process of its own, decodes the screenshot it saves and samples
 * pixels to see that the widgets were drawn. WindowSupport finds out whether a window can be
 * opened, and WindowFactAttribute uses that to skip the test or let it run. The test then calls
 * RunGallery, which locates the built program, starts it directly or under xvfb-run and fails with
 * its output if no picture results. The sampled points and colours mirror GalleryScene and the
 * default look of the controls.
 */
using System.Diagnostics;
using Engine.Rendering;

namespace Engine.UI.Tests;

/// <summary>Where a window can be opened: a display, or a virtual one through xvfb-run.</summary>
public static class WindowSupport
{
    /// <summary>
    /// An empty variable counts as unset, and either display system is enough.
    /// </summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>
    /// Unset, empty, "false" and "0" mean no CI. The comparison is exact, so other spellings such
    /// as "False" count as CI.
    /// </summary>
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "false" && ci != "0";

    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    /// <summary>
    /// Returns the first match in PATH order, or null. An unset PATH becomes one empty entry, which
    /// is skipped.
    /// </summary>
    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combined with an empty entry the name would be relative, and the search would look
            // in the current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped without a display, except on CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Without a display on CI, Skip stays null, so the test runs and its first assertion
        // reports the missing display as a failure.
        if (!WindowSupport.CanOpenWindow && !WindowSupport.InCi)
            Skip = "No display: DISPLAY is not set and xvfb-run is not installed (install xvfb and xauth, or set CI=true to make this a failure).";
    }
}

public class WindowGalleryTests
{
    /// <summary>
    /// Must equal the size in GalleryScene, since the sampled coordinates only hold at that size.
    /// </summary>
    private const int Width = 800;
    private const int Height = 600;

    [WindowFact]
    public void The_gallery_draws_every_widget_in_a_window()
    {
        Assert.True(WindowSupport.CanOpenWindow,
            "CI is set but no window can be opened: DISPLAY is not set and xvfb-run is missing (apt-get install -y xvfb xauth).");
        // A fresh name per run keeps an old or parallel screenshot from being taken for this one.
        var shot = Path.Combine(Path.GetTempPath(), $"ui-gallery-{Guid.NewGuid():N}.png");
        try
        {
            RunGallery(shot);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (w, h));

            // (x, y) from the lower-left corner, as the scene places things.
            (byte R, byte G, byte B) At(int x, int y)
            {
                // The decoded rows start at the top while y counts from the bottom, and each pixel
                // takes four bytes. For (5, 595) in an 800 by 600 picture this is row 4, so the
                // index is (4 * 800 + 5) * 4 = 12820.
                var i = ((h - 1 - y) * w + x) * 4;
                return (rgba[i], rgba[i + 1], rgba[i + 2]);
            }

            // Colours are given from 0 to 1 and compared per channel on the 0 to 255 scale; the
            // tolerance leaves room for rounding and blending.
            void Near(int x, int y, float r, float g, float b, string what, int tolerance = 14)
            {
                var p = At(x, y);
                var expected = ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255));
                var ok = Math.Abs(p.R - expected.Item1) <= tolerance && Math.Abs(p.G - expected.Item2) <= tolerance && Math.Abs(p.B - expected.Item3) <= tolerance;
                Assert.True(ok, $"{what} at ({x}, {y}): expected about {expected}, found {p}.");
            }

            Near(5, 595, 0, 0, 0, "the camera's background");
            Near(70, 430, 1, 0, 0, "the solid red image");
            Near(190, 430, 0.5f, 0.5f, 0.5f, "the white image under a group at alpha 0.5");
            Near(285, 415, 0, 1, 0, "the raw image's lower-left texel");
            Near(335, 415, 0, 0, 1, "the raw image's lower-right texel");
            Near(285, 445, 0, 1, 1, "the raw image's upper-left texel");
            Near(335, 445, 1, 1, 1, "the raw image's upper-right texel");
            Near(430, 430, 1, 0, 1, "the image whose mesh was turned upside down");
            Near(70, 90, 1, 1, 0, "the image on the world-space canvas");
            // Samples close to the button's lower-left corner, away from the label in its middle.
            Near(30, 325, 0.25f, 0.27f, 0.32f, "the button's background", 20);
            Near(60, 272, 0.3f, 0.55f, 0.9f, "the slider's fill up to its value");
            Near(220, 272, 0.25f, 0.27f, 0.32f, "the slider's track beyond its value");
            Near(750, 524, 0.3f, 0.45f, 0.7f, "the open dropdown's selected item", 20);
            Near(750, 492, 0.22f, 0.23f, 0.27f, "the open dropdown's next item", 20);
            Near(500, 140, 0.12f * 0.95f, 0.13f * 0.95f, 0.16f * 0.95f, "the open modal window's panel");

            // Text: many light pixels where the title is, some of them in the colour of its tagged word.
            var light = 0;
            var peak = 0;
            for (var y = 505; y < 555; y++)
            {
                for (var x = 20; x < 520; x++)
                {
                    var p = At(x, y);
                    // All three channels must be bright, so the tagged word, whose green is about
                    // 134, does not count as light. Its colour #E78692 is (231, 134, 146), which
                    // the next check looks for.
                    if (p.R > 200 && p.G > 200 && p.B > 200) light++;
                    if (Math.Abs(p.R - 231) < 25 && Math.Abs(p.G - 134) < 25 && Math.Abs(p.B - 146) < 25) peak++;
                }
            }
            Assert.True(light > 300, $"The title shows too few light pixels ({light}).");
            Assert.True(peak > 100, $"The coloured word of the title shows too few pixels ({peak}).");

            // The toggle is on: its tick shows in the accent colour inside the box.
            var tick = 0;
            // The box is 26 pixels square, centred in the toggle's height: 324 + (32 - 26) / 2 =
            // 327. The colour sought is (0.3, 0.55, 0.9) times 255, the same as the slider's fill.
            for (var y = 327; y < 353; y++)
                for (var x = 200; x < 226; x++)
                {
                    var p = At(x, y);
                    if (Math.Abs(p.R - 77) < 25 && Math.Abs(p.G - 140) < 25 && Math.Abs(p.B - 230) < 25) tick++;
                }
            Assert.True(tick > 40, $"The toggle's tick shows too few pixels ({tick}).");
        }
        finally
        {
            // Runs after a failed assertion too, so no screenshot is left behind; the file may be
            // missing if the gallery failed early.
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    private static void RunGallery(string screenshot)
    {
        var gallery = GalleryAssembly();
        // Prefers the host named by the environment, if that file exists, and otherwise leaves it
        // to PATH to find dotnet.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (WindowSupport.HasDisplay)
        {
            start.FileName = dotnet;
        }
        else
        {
            // Not null here: the test has asserted that a window can be opened, and this branch
            // has no display. The -a option picks a free server number, and -s passes the screen
            // setup, which is larger than the gallery's window.
            start.FileName = WindowSupport.XvfbRun!;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1024x768x24");
            start.ArgumentList.Add(dotnet);
        }
        // These come last in both cases, because the words after the host's name are the program
        // and then the program's own arguments.
        start.ArgumentList.Add(gallery);
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(screenshot);

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if a pipe filled up unread, the gallery
        // would block on writing and run into the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Under xvfb-run the gallery is a child process, so killing only the started process
            // could leave it running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The gallery did not finish within 120 s.");
        }
        var output = $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}";
        // Both conditions are needed, and the captured output goes into the message because the
        // process has no console of its own to show it.
        Assert.True(process.ExitCode == 0 && File.Exists(screenshot), "The gallery failed: " + output);
    }

    /// <summary>The gallery program, built beside this test assembly (bin/UiGallery/&lt;configuration&gt;/).</summary>
    private static string GalleryAssembly()
    {
        // For a base directory bin/Tests/Debug/ the name is Debug and the grandparent is bin, so
        // the first candidate is bin/UiGallery/Debug/UiGallery.dll. Using the same last folder
        // name pairs the gallery with the configuration under test.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var bin = here.Parent?.Parent;
        var candidate = bin is null ? null : Path.Combine(bin.FullName, "UiGallery", here.Name, "UiGallery.dll");
        if (candidate is not null && File.Exists(candidate)) return candidate;
        // Falls back to the first UiGallery.dll anywhere below bin, which may come from another
        // configuration.
        var found = bin is null ? null : Directory.EnumerateFiles(bin.FullName, "UiGallery.dll", SearchOption.AllDirectories).FirstOrDefault();
        return found ?? throw new FileNotFoundException($"UiGallery.dll was not built beside {AppContext.BaseDirectory}.");
    }
}
