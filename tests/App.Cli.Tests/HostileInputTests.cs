/*
 * Gives the command line bad arguments, odd files and an output that cannot be written, and checks
 * the exit code, the error text and the files left behind. Cases pairs argument lists with a piece
 * of the expected message; the test that uses them creates the files, puts their paths in for the
 * placeholders and adds the options a command still lacks. Further tests cover the cutting of long
 * values, a scenario that is read only once, and a full device as standard output. Named pipes
 * come from libc's mkfifo, so the class needs a system that has it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// Input an attacker or a careless user gives the real command line: each refused with exit code 2 and
/// one line naming it, before anything runs, with nothing left behind and no file's contents echoed.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// Put into a file that the @ arguments name; finding it in an error line would mean that the
    /// file was read and echoed.
    /// </summary>
    private const string Secret = "the-contents-of-a-secret-file";
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The property is static and cannot reach the temp folder of a test, hence placeholders such
    /// as {fifo} in place of paths. A message is matched as part of the line. In the sweep with
    /// 20000 runs that number is within the limit for --runs, but 0:0.9:0.1 gives ten values, so
    /// the batch would have 200,000 runs.
    /// </summary>
    public static TheoryData<string[], string> Cases => new()
    {
        // Response files are off: an @ argument is never read, whatever it names.
        { ["compare", "@{secret}"], "Unrecognized command or argument '@" },
        { ["@{secret}"], "Unrecognized command or argument '@" },
        { ["compare", "@/dev/zero"], "'@/dev/zero'" },
        { ["compare", "@{fifo}"], "Unrecognized command or argument '@" },
        { ["compare", "@{dir}"], "Unrecognized command or argument '@" },
        { ["compare", "@/proc/self/environ"], "'@/proc/self/environ'" },
        // Numbers in the invariant culture, without group separators, told in words.
        { ["compare", "--seconds", "1,5"], "--seconds must be a number, not '1,5'" },
        { ["compare", "--seconds", "1.000,5"], "--seconds must be a number" },
        { ["--headless", "--seconds", "1,5"], "--seconds must be a number, not '1,5'" },
        { ["compare", "--runs", "1e9"], "--runs must be a whole number" },
        { ["compare", "--runs", "1,000"], "--runs must be a whole number" },
        { ["sweep", "--fixed-step", "abc"], "--fixed-step must be a number, not 'abc'" },
        { ["--width", "wide"], "--width must be a whole number" },
        // Bounded counts.
        { ["compare", "--runs", "100001"], "--runs must be at most 100,000 (is 100001)" },
        { ["compare", "--runs", "2147483647"], "--runs must be at most 100,000" },
        { ["sweep", "--param", "staticPercentage", "--values", "0:0.9:0.1", "--runs", "20000"], "a sweep has at most 100,000" },
        { ["sweep", "--param", "staticPercentage", "--values", "0", "--runs", "1000000"], "--runs must be at most 100,000" },
        // The window's bounds for every command.
        { ["compare", "--width", "1"], "--width must lie between 320 and 7680 pixels (is 1)" },
        { ["compare", "--height", "2147483647"], "--height must lie between 240 and 4320 pixels" },
        { ["sweep", "--param", "staticPercentage", "--values", "0", "--width", "100000"], "--width must lie between 320 and 7680" },
        // Slices of one batch need one base seed.
        { ["compare", "--runs", "4", "--shard", "0/2", "--no-seed"], "--shard needs --seed" },
        { ["sweep", "--param", "staticPercentage", "--values", "0", "--shard", "1/2", "--no-seed"], "--shard needs --seed" },
        { ["merge", "{dir}", "--out", ""], "--out must name a folder (it is empty)" },
        // Scenario files: a loop of links, a key given twice, numbers the simulation cannot honour.
        { ["compare", "--left", "{loop}"], "loop-a.json' cannot be used: its links do not lead to a file" },
        { ["compare", "--left", "{twice}"], "Duplicate property 'actorCount'" },
        { ["compare", "--left", "{fast}"], "field 'actorSpeed' must not exceed 6 world units per second (is 1E+20)" },
        { ["compare", "--right", "{huge}"], "field 'actorSize' must not exceed 1 world units (is 50)" },
        { ["sweep", "--param", "actorSpeed", "--values", "1,1e20"], "field 'actorSpeed' must not exceed 6" },
        // A device as the screenshot's name would be swapped out by the rename.
        { ["--screenshot", "/dev/full", "--frames", "3"], "--screenshot: '/dev/full' cannot be replaced: it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Hostile_input_exits_2_with_one_line_naming_it_and_leaves_nothing(string[] args, string message)
    {
        File.WriteAllText(temp["secret.txt"], Secret + "\n" + Secret);
        // 0x1B6 is octal 666, read and write for everyone, before the umask takes its part.
        // Opening a pipe that nobody writes to blocks the reader, so a command that did read it
        // would hang.
        Assert.Equal(0, mkfifo(temp["pipe"], 0x1B6));
        Directory.CreateDirectory(temp["folder"]);
        // The two links point at each other. The first can be made before its target exists, as a
        // link only stores a path.
        File.CreateSymbolicLink(temp["loop-a.json"], temp["loop-b.json"]);
        File.CreateSymbolicLink(temp["loop-b.json"], temp["loop-a.json"]);
        var twice = temp.Scenario("twice.json");
        // Edited as text, since a JSON object in memory cannot hold the same key twice. The
        // replacement relies on the file having "actorCount":16 without a space; if that text is
        // not found, the file stays valid and the case fails.
        File.WriteAllText(twice, File.ReadAllText(twice).Replace("\"actorCount\":16", "\"actorCount\":16,\"actorCount\":10", StringComparison.Ordinal));
        temp.Scenario("fast.json", j => j["actorSpeed"] = 1e20);
        temp.Scenario("huge.json", j => { j["actorSize"] = 50; j["actorCount"] = 0; });
        var scenario = temp.Scenario();
        // Taken after all the set-up files exist and before the command runs, so that a difference
        // at the end comes from the command.
        var before = temp.Files();
        // --no-seed is a mark for this test and no option of the program: it is dropped here, and
        // looked up in args below to leave the seed out.
        var resolved = args.Where(a => a != "--no-seed").Select(a => a.Replace("{secret}", temp["secret.txt"]).Replace("{fifo}", temp["pipe"])
            .Replace("{dir}", temp["folder"]).Replace("{loop}", temp["loop-a.json"]).Replace("{twice}", twice)
            .Replace("{fast}", temp["fast.json"]).Replace("{huge}", temp["huge.json"])).ToList();
        // Only what is missing is added, so that the command fails on the bad value and not on an
        // absent option. For example, sweep --fixed-step abc becomes sweep --scenario FILE
        // --fixed-step abc --seed 1 --seconds 1 --out DIR --data-dir DIR.
        if (resolved[0] == "sweep" && !resolved.Contains("--scenario")) resolved.InsertRange(1, ["--scenario", scenario]);
        // The "or" belongs to the pattern and binds before the &&, so the condition on the seed
        // holds for both commands.
        if (resolved[0] is "compare" or "sweep" && !args.Contains("--no-seed")) resolved.AddRange(["--seed", "1"]);
        if (resolved[0] is "compare" or "sweep" && !resolved.Contains("--seconds")) resolved.AddRange(["--seconds", "1"]);
        if (resolved[0] is "compare" or "sweep") resolved.AddRange(["--out", temp["out"]]);
        // The merge case brings its own empty --out and gets nothing added.
        if (resolved[0] != "merge") resolved.AddRange(["--data-dir", temp["data"]]);

        // Off the test thread with a bound: reading @/dev/zero or the pipe would never end.
        var outcome = await Task.Run(() => Cli.Run([.. resolved])).WaitAsync(TimeSpan.FromMinutes(1));

        // Assert.True rather than Assert.Equal, to show both streams when the code differs.
        Assert.True(outcome.Code == 2, outcome.Output + outcome.Errors);
        Assert.Equal("", outcome.Output);
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(message, line);
        Assert.DoesNotContain(Secret, line);
        // A type name or a stack frame here would mean that a raw exception reached the user.
        Assert.DoesNotContain("System.", line);
        Assert.DoesNotContain("   at ", outcome.Errors);
        Assert.Equal(before, temp.Files());
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Theory]
    [InlineData("--left")]
    [InlineData("--seconds")]
    [InlineData("--shard")]
    public void An_error_line_cuts_a_long_quoted_value_to_a_readable_length(string option)
    {
        var value = new string('x', 100_000);
        string[] args = option switch
        {
            "--shard" => ["compare", "--runs", "2", option, value],
            _ => ["compare", option, value],
        };

        var outcome = Cli.Run([.. args, "--seed", "1", "--out", temp["out"]]);

        Assert.Equal(2, outcome.Code);
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
        // This alone would also pass with more than 120 characters before the ellipsis; the limit
        // on the line's length below rules out a value left nearly whole.
        Assert.Contains(new string('x', 120) + "…'", line);
        Assert.True(line.Length < 400, $"the line is {line.Length} characters long");
    }

    [Fact]
    public void A_scenario_file_is_read_once_and_every_run_gets_that_reading()
    {
        var path = temp.Scenario();
        var choice = ScenarioChoice.Resolve(path, out var problem);
        Assert.Null(problem);

        // Replaced after the check: by other values, and then by a pipe no read could get through.
        temp.Scenario(edit: j => j["actorCount"] = 10);
        // Still 16, the count at the time of Resolve, and not the 10 written since.
        using (var world = new Runtime(new RuntimeOptions { Seed = 0 })) Assert.Equal(16, choice!.Load(world).actorCount);
        File.Delete(path);
        // mkfifo fails on a path that exists, so the file is deleted first.
        Assert.Equal(0, mkfifo(path, 0x1B6));
        using (var world = new Runtime(new RuntimeOptions { Seed = 0 }))
        {
            var loaded = choice!.Load(world);
            Assert.Equal(16, loaded.actorCount);
            Assert.Equal(path, loaded.Name);
        }
    }

    [Fact]
    public void A_failing_standard_output_keeps_the_files_and_blames_the_output_stream()
    {
        if (!File.Exists("/dev/full")) return;
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // After -c and its script, sh hands the remaining arguments over as $0, $1 and $2: the
        // program, the scenario and the output folder. Passed this way, paths with spaces need no
        // escaping. With exec, dotnet takes the shell's place, and the exit code read below is its
        // own.
        psi.ArgumentList.Add("exec dotnet \"$0\" compare --left \"$1\" --right \"$1\" --seconds 1 --seed 1 --out \"$2\" > /dev/full");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.App.dll"));
        psi.ArgumentList.Add(temp.Scenario());
        psi.ArgumentList.Add(temp["out"]);
        using var process = Process.Start(psi)!;
        // Read to the end before waiting, as a child that fills the pipe would otherwise block and
        // never exit. Only this stream is redirected, so no second pipe can fill meanwhile.
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)));

        Assert.Equal(1, process.ExitCode);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("The standard output could not be written", line);
        Assert.DoesNotContain("data folder", line);
        // All six files of a comparison are there although the exit code is 1.
        Assert.Equal(["left-graph.png", "left-summary.json", "left.csv", "right-graph.png", "right-summary.json", "right.csv"], temp.Files("out"));
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure without throwing, so callers assert the result.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
