/*
 * Takes the curl command out of a logged request record and executes it through bash, so quoting
 * and variables are handled by a real shell. A test passes the result of LineOf to Run, which
 * fails the test on a timeout or a nonzero exit code.
 */
using System.Diagnostics;

namespace Quorbel.Web.Tests.Support;

/// <summary>Runs a logged curl line the way a person would: pasted into bash.</summary>
internal static class Curl
{
    /// <summary>The curl line of a request record.</summary>
    public static string LineOf(string requestRecord)
    {
        const string marker = "--------CURL CMD----------\n";
        var start = requestRecord.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(start >= 0, "The record has no curl line:\n" + requestRecord);
        return requestRecord[(start + marker.Length)..].TrimEnd('\n');
    }

    public static void Run(string line, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", line + " --silent --show-error --output /dev/null" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block curl until the
        // timeout.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("curl did not finish: " + line);
        }
        Assert.True(process.ExitCode == 0, $"curl failed ({process.ExitCode}): {errors.Result}\n{line}");
    }
}
