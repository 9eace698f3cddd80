using System.Diagnostics;
using System.Globalization;

namespace Vantor.App.Cli.Tests;

/// <summary>Ctrl+C and SIGTERM sent to a real child process running a long batch: what finished is on disk.</summary>
public sealed class EnsembleSignalTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Sends a signal through the system's kill command, as an operator or a batch system would.</summary>
    private static async Task SendAsync(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal, pid.ToString(CultureInfo.InvariantCulture) } })!;
        await kill.WaitForExitAsync();
        Assert.Equal(0, kill.ExitCode);
    }

    private static int CodeOf(string signal) => signal switch
    {
        "HUP" => 129,
        "INT" => 130,
        "TERM" => 143,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, null),
    };

    // A second signal at once after the first must not lose the finished runs; SIGHUP stops as SIGTERM does.
    public static TheoryData<string, string, int, string, string> Batches => new()
    {
        { "compare", "TERM", 143, "runs.csv", "ensemble.json" },
        { "compare", "INT", 130, "runs.csv", "ensemble.json" },
        { "sweep", "TERM", 143, "runs.csv", "sweep.json" },
        { "compare", "TERM,TERM", 143, "runs.csv", "ensemble.json" },
        { "compare", "INT,INT", 130, "runs.csv", "ensemble.json" },
        { "compare", "INT,TERM", 130, "runs.csv", "ensemble.json" },
        { "sweep", "TERM,INT", 143, "runs.csv", "sweep.json" },
        { "compare", "HUP", 129, "runs.csv", "ensemble.json" },
        { "sweep", "HUP,HUP", 129, "runs.csv", "sweep.json" },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_signal_stops_the_batch_keeps_the_finished_runs_and_exits_with_its_code(string command, string signals, int exitCode, string rows, string summary)
    {
        if (!OperatingSystem.IsLinux()) return;
        var scenario = temp.Scenario();
        string[] args = command == "compare"
            ? ["compare", "--left", scenario, "--right", scenario, "--runs", "2000"]
            : ["sweep", "--scenario", scenario, "--param", "staticPercentage", "--values", "0:0.9:0.1", "--runs", "200"];
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Vantor.App.dll"), .. args,
                     "--seconds", "2", "--workers", "2", "--seed", "3", "--out", temp["out"]])
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        try
        {
            // The first progress line comes when the first run has finished; then the signal.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync(limit.Token)) is not null && !line.Contains("/2000 runs", StringComparison.Ordinal))
                output.AppendLine(line);
            if (line is null) Assert.Fail("the batch never reported a finished run:\n" + output + await stderr);
            foreach (var signal in signals.Split(',')) await SendAsync(process.Id, signal);
            output.AppendLine(line).Append(await process.StandardOutput.ReadToEndAsync(limit.Token));
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        // Two signals sent back to back reach the runtime's handlers on pool threads, which may take
        // them in either order: the exit code is that of whichever was taken first.
        var codes = signals.Split(',').Select(CodeOf).Distinct().ToArray();
        if (codes.Length == 1) Assert.Equal(exitCode, process.ExitCode);
        else Assert.Contains(process.ExitCode, codes);
        var kept = File.ReadAllLines(Path.Combine(temp["out"], rows)).Length - 1;
        Assert.InRange(kept, 1, 1999);
        var json = Exported.Json(Path.Combine(temp["out"], summary));
        Assert.Equal((kept, true), ((int)json["runsFinished"]!, (bool)json["stopped"]!));
        Assert.Contains($"Stopped: {kept.ToString(CultureInfo.InvariantCulture)} of 2000 runs finished and were kept.", output.ToString());
        Assert.Contains(command == "compare" ? "ensemble.png" : "sweep.png", temp.Files("out"));
        Assert.DoesNotContain(temp.Files(), f => f.Contains(".partial", StringComparison.Ordinal));
    }
}
