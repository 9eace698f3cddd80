/*
 * Scripts key presses into a headless run of the game and checks what the export and screenshot
 * keys leave in the data folder. The first test then runs the compare command with the same seed
 * and holds the two CSV files against each other row by row, so a played run and a batch run must
 * simulate alike. The second presses the export key with autoplay off, when there is nothing to
 * export yet.
 */
using System.Text.RegularExpressions;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class ExportKeysTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_export_key_writes_the_current_run_which_matches_a_comparison_of_the_same_seed()
    {
        var data = temp["data"];

        // F3 falls on frame 120 and F2 on the next; 125 frames leave a few more for both to be
        // handled before the program ends.
        var app = Cli.Run("--headless", "--seed", "5", "--autoplay", "--keys", "F3@120,F2@121", "--frames", "125", "--data-dir", data);

        Assert.Equal(0, app.Code);
        var match = Regex.Match(app.Output, @"Exported the current run to (\S+): left\.csv, right\.csv, left-graph\.png, right-graph\.png, left-summary\.json, right-summary\.json");
        Assert.True(match.Success, app.Output);
        var export = match.Groups[1].Value;
        Assert.StartsWith(Path.Combine(data, "exports"), export);
        // Headless, the screenshot key draws the frame in memory and saves it as the window would.
        var shot = Regex.Match(app.Output, @"Screenshot saved to (\S+\.png)");
        Assert.True(shot.Success, app.Output);
        Assert.StartsWith(Path.Combine(data, "screenshots"), shot.Groups[1].Value);
        Assert.Equal([shot.Groups[1].Value], Directory.GetFiles(Path.Combine(data, "screenshots")));

        var compare = Cli.Run("compare", "--seed", "5", "--seconds", "3", "--out", temp["compare"]);
        Assert.Equal(0, compare.Code);
        foreach (var side in new[] { true, false })
        {
            var exported = File.ReadAllLines(Path.Combine(export, RunExport.CsvName(side)));
            var headless = File.ReadAllLines(Path.Combine(temp["compare"], RunExport.CsvName(side)));
            // The header counts as a line, so this allows 99 to 119 frames for an export asked for
            // at frame 120.
            Assert.InRange(exported.Length, 100, 120);
            // The comparison runs for 3 seconds and outlasts the export, so only as many of its
            // rows as were exported are compared.
            Assert.Equal(headless.Take(exported.Length), exported);
            var summary = Exported.Json(Path.Combine(export, RunExport.SummaryName(side)));
            Assert.Equal(5, (int)summary["seed"]!);
            Assert.Equal(side ? "Free" : "Lockdown", (string)summary["scenario"]!);
            Assert.Equal(exported.Length - 1, (int)summary["frames"]!);
        }
    }

    [Fact]
    public void Before_start_the_export_holds_no_frames_and_says_so()
    {
        var app = Cli.Run("--headless", "--autoplay", "false", "--seed", "5", "--keys", "F3@30", "--frames", "35", "--data-dir", temp["data"]);

        Assert.Equal(0, app.Code);
        Assert.Contains("no run started yet", app.Output);
        var export = Directory.GetDirectories(Path.Combine(temp["data"], "exports")).Single();
        Assert.Equal([RunExport.CsvHeader], File.ReadAllLines(Path.Combine(export, "left.csv")));
        // The indexer gives null for a JSON null as well as for a missing key, so either form
        // passes.
        Assert.Null(Exported.Json(Path.Combine(export, "left-summary.json"))["peakTime"]);
    }
}
