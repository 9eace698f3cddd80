using System.Diagnostics;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// Screenshots onto a disk that fills up: a tiny file system of its own, mounted where the test may
/// (as root on Linux), holds less than one picture. The save must fail, say so and leave nothing.
/// </summary>
public sealed class FullDiskScreenshotTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string disk;
    private readonly bool mounted;

    public FullDiskScreenshotTests()
    {
        disk = temp["tiny"];
        Directory.CreateDirectory(disk);
        mounted = OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk) == 0;
    }

    public void Dispose()
    {
        if (mounted) Run("umount", disk);
        temp.Dispose();
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("F2")]
    public void A_screenshot_onto_a_full_disk_fails_says_so_and_leaves_no_file(string how)
    {
        if (!mounted) return; // no file system of our own to fill here
        using var display = VirtualDisplay.Open()
            ?? throw new InvalidOperationException("No Xvfb for the window test: install it (apt-get install -y xvfb) or run scripts/test.sh, which does.");
        string[] args = how == "F2"
            ? ["--frames", "8", "--keys", "F2@4", "--data-dir", disk]
            : ["--frames", "3", "--screenshot", Path.Combine(disk, "shot.png"), "--data-dir", temp["data"]];
        if (how == "F2") Directory.CreateDirectory(Path.Combine(disk, "screenshots"));

        using var app = AppChild.Start(args, display: display.Name);
        var code = app.WaitForExit();

        if (how == "F2") Assert.Contains("Screenshot not saved:", app.Output);
        else
        {
            Assert.Equal(1, code);
            Assert.Contains("Screenshot not saved to", app.Output);
        }
        Assert.DoesNotContain("Screenshot saved", app.Output);
        Assert.DoesNotContain(Directory.GetFiles(disk, "*", SearchOption.AllDirectories), f => f.EndsWith(".png", StringComparison.Ordinal));
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
