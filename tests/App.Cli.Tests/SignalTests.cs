/*
 * Runs the app as a child process, waits until its settings file appears, sends a signal and then
 * checks the exit code, the console output and the data folder. Waiting comes first, because a
 * signal sent earlier could reach a process that has not yet stored anything. Two tests expect an
 * orderly stop, headless and with a window on a virtual display; the third kills the app outright
 * and starts it again on the same folder.
 */
using System.Text.Json.Nodes;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// Signals sent to the real app in a child process, and what is on disk afterwards. The popup tester
/// counts a session in the stored settings as it starts, so a settings file shows the app got that far.
/// </summary>
public class SignalTests
{
    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: SIGTERM is 15 and
    /// gives 143, SIGINT is 2 and gives 130.
    /// </summary>
    [Theory]
    [InlineData(AppChild.SigTerm, 143)]
    [InlineData(AppChild.SigInt, 130)]
    public void A_signal_quits_a_headless_run_normally_with_the_settings_saved(int signal, int exitCode)
    {
        using var dir = new TempFolder();
        var settings = dir["data/settings.json"];
        // 80000 seconds is far longer than the test takes, so the run ends through the signal and
        // not by reaching its limit.
        using var app = AppChild.Start(["--headless", "--seconds", "80000", "--scene", "PopupTester", "--data-dir", dir["data"]]);
        app.WaitForFile(settings);
        app.Signal(signal);

        Assert.Equal(exitCode, app.WaitForExit());
        Assert.Contains("Stopped: ran", app.Output);
        // Stack trace lines in .NET begin with this indented "at", so its absence shows that no
        // exception was printed.
        Assert.DoesNotContain("   at ", app.Output);
        Assert.Equal(1, SessionCount(settings));
        Assert.Empty(Temporaries(dir));
    }

    [Fact]
    public void SIGTERM_closes_the_window_and_the_settings_are_on_disk()
    {
        using var display = VirtualDisplay.Open()
            ?? throw new InvalidOperationException("No Xvfb for the window test: install it (apt-get install -y xvfb) or run scripts/test.sh, which does.");
        using var dir = new TempFolder();
        var settings = dir["data/settings.json"];
        using var app = AppChild.Start(["--scene", "PopupTester", "--data-dir", dir["data"]], display: display.Name);
        app.WaitForFile(settings);
        app.Signal(AppChild.SigTerm);

        Assert.Equal(143, app.WaitForExit());
        Assert.Contains("Stopped: the window closed", app.Output);
        Assert.DoesNotContain("No display", app.Output);
        Assert.DoesNotContain("   at ", app.Output);
        Assert.Equal(1, SessionCount(settings));
        Assert.Empty(Temporaries(dir));
    }

    [Fact]
    public void A_killed_writer_leaves_whole_settings_and_the_next_start_clears_what_it_left_behind()
    {
        using var dir = new TempFolder();
        var data = dir["data"];
        var settings = Path.Combine(data, "settings.json");
        using (var app = AppChild.Start(["--headless", "--seconds", "80000", "--scene", "PopupTester", "--data-dir", data]))
        {
            app.WaitForFile(settings);
            app.Kill(); // SIGKILL: no handler runs
            app.WaitForExit();
        }
        Assert.Equal(1, SessionCount(settings));

        // What a writer killed between its temporary file and the rename leaves behind.
        var orphan = Path.Combine(data, $".settings.json.{Guid.NewGuid():N}.tmp");
        // The JSON breaks off inside a string, so it would not parse if it were read as settings.
        File.WriteAllText(orphan, "{ \"sc\": { \"t\": \"in");
        File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddHours(-1));

        var (code, output) = AppChild.Run(["--headless", "--frames", "5", "--scene", "PopupTester", "--data-dir", data]);
        Assert.True(code == 0, output);
        // One session from the killed run plus one from this run. A start that fell back to fresh
        // settings would give 1.
        Assert.Equal(2, SessionCount(settings));
        Assert.Empty(Temporaries(dir));
        Assert.Empty(Directory.GetFiles(data, "settings.json.damaged-*"));
    }

    private static int SessionCount(string settings) => (int)JsonNode.Parse(File.ReadAllText(settings))!["sc"]!["v"]!;

    private static string[] Temporaries(TempFolder dir) => dir.Files().Where(f => f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
}
