using System.Text.RegularExpressions;

namespace Vantor.App.Cli.Tests;

/// <summary>The program started as a newcomer starts it, with no display: a run that runs and says what happened.</summary>
public sealed partial class FirstRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_run_presses_Start_and_ends_with_a_summary_of_both_halves(bool verbose)
    {
        string[] args = ["--seconds", "6", "--seed", "3", "--data-dir", temp["data"], .. verbose ? ["--verbose"] : Array.Empty<string>()];
        using var app = AppChild.Start(args);
        Assert.Equal(0, app.WaitForExit());
        var lines = app.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.StartsWith("No display found: running headless", lines[0]);
        // Start was pressed: some agents are infected beyond the first case, in both halves.
        var halves = lines.Where(l => l.StartsWith("Left half", StringComparison.Ordinal) || l.StartsWith("Right half", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, halves.Count);
        Assert.All(halves, h => Assert.True(int.Parse(Peak().Match(h).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1, h));
        // Nothing after the final line, which says where the files are.
        Assert.StartsWith("Ran 360 frames headless", lines[^1]);
        Assert.Contains(temp["data"], lines[^1]);
        var chatter = new[] { "Insights:", "Received Registration Token.", "logged event", "AdMediation:" };
        if (verbose) Assert.Contains(lines, l => l.StartsWith("Insights: client initialised", StringComparison.Ordinal));
        else Assert.DoesNotContain(lines, l => chatter.Any(c => l.Contains(c, StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => Tag().Matches(l).Count > 1);

        // The log file keeps all of it, with one tag per line.
        var log = File.ReadAllLines(Path.Combine(temp["data"], "logs", "engine.log"));
        Assert.Contains(log, l => l.Contains("Insights: client initialised", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Received Registration Token.", StringComparison.Ordinal));
        Assert.All(log.Where(l => l.Length > 0 && char.IsDigit(l[0])), l => Assert.Single(Tag().Matches(l)));
    }

    [Fact]
    public void The_help_says_how_to_get_the_window()
    {
        var help = Cli.Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("The window opens where a display is set (DISPLAY or WAYLAND_DISPLAY", help.Output);
        Assert.Contains("--verbose", help.Output);
    }

    [GeneratedRegex(@"peak (\d+) infected")]
    private static partial Regex Peak();

    [GeneratedRegex(@"\[(info|warning|warn|error|exception)\]", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();
}
