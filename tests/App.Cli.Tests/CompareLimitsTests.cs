/*
 * Tests the edges of the compare command: limits on run length and step, empty folder names, and
 * exports that fail or meet existing files. Refused input must give exit code 2 with one error
 * line and an unchanged folder, whereas an export that fails after the run gives 1. The export
 * tests put obstacles or older files into the target first and then list what remains. The last
 * test skips the command line and calls OutputFolder.Write directly, so that a writer can fail at
 * a chosen point.
 */
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class CompareLimitsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The frame limit concerns the two values together, each within its own range: 86400 / 0.001
    /// is 86.4 million frames, and 20000 / 0.0019 is about 10.5 million, just over the limit.
    /// </summary>
    public static TheoryData<string[], string> TooLong => new()
    {
        { ["--seconds", "1e20"], "--seconds must not exceed 86400 s" },
        { ["--seconds", "86401"], "--seconds must not exceed 86400 s" },
        { ["--fixed-step", "1e-30"], "--fixed-step must lie between 0.001 and 0.1 seconds (is 1E-30)" },
        { ["--seconds", "86400", "--fixed-step", "0.001"], "would run more than 10,000,000 frames" },
        { ["--seconds", "20000", "--fixed-step", "0.0019"], "would run more than 10,000,000 frames" },
        { ["--fixed-step", "1e20"], "--fixed-step must lie between 0.001 and 0.1 seconds" },
        { ["--fixed-step", "2147483648"], "--fixed-step must lie between 0.001 and 0.1 seconds" },
        { ["--fixed-step", "NaN"], "--fixed-step must be a positive number" },
        { ["--seconds", "Infinity"], "--seconds must be a positive number" },
        { ["--runs", "3", "--seconds", "1e9"], "--seconds must not exceed 86400 s" },
        { ["--left", "{long}", "--seconds", null!], "simulationTimeInSeconds' must lie between" },
        { ["--data-dir", "", "--out", null!], "--data-dir must not be empty" },
        { ["--out", ""], "--out must not be empty" },
        { ["--data-dir", "{file}", "--out", null!], "--data-dir: " },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_run_beyond_the_bounds_or_an_empty_folder_name_exits_2_with_one_line_and_no_files(string[] args, string message)
    {
        // With --seconds dropped from the defaults, the length comes from this file's own
        // simulation time, so its limit is tested too.
        var longScenario = temp.Scenario("long.json", j => j["simulationTimeInSeconds"] = 1e9);
        var file = temp["a-file"];
        File.WriteAllText(file, "not a folder");
        var before = temp.Files();
        // A null after an option removes that option from the defaults below.
        var given = new List<string>();
        var dropped = new HashSet<string>();
        // The arguments are read as pairs of option and value, so each row needs an even number of
        // them.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i + 1] is null) dropped.Add(args[i]);
            else given.AddRange([args[i], args[i + 1].Replace("{long}", longScenario).Replace("{file}", file)]);
        }
        var defaults = new Dictionary<string, string> { ["--left"] = temp.Scenario(), ["--seconds"] = "1", ["--out"] = temp["out"] };
        // A default is added only if the row neither sets nor drops that option, so no option is
        // passed twice.
        foreach (var (option, value) in defaults)
            if (!dropped.Contains(option) && !given.Contains(option)) given.AddRange([option, value]);
        // Building the defaults has just written small.json, so the list must be taken after it.
        before = temp.Files();

        var outcome = Cli.Run(["compare", .. given, "--seed", "1"]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains(message, outcome.Errors);
        Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", outcome.Output);
        Assert.Equal(before, temp.Files());
    }

    [Fact]
    public void A_run_just_within_the_bounds_is_accepted()
    {
        // 3 s at the largest frame delta: ten frames a second.
        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--seconds", "3", "--fixed-step", "0.1", "--seed", "2", "--out", temp["out"]);

        // 0.1 is the upper bound itself, which shows that the range includes its end. 3 / 0.1
        // gives the 30 rows expected below.
        Assert.Equal(0, outcome.Code);
        Assert.Equal(30, Exported.Csv(Path.Combine(temp["out"], "left.csv")).Length);
    }

    [Fact]
    public void A_failed_export_leaves_none_of_its_files()
    {
        // A folder where one of the run's files is to go: the other five are written first and must not stay.
        Directory.CreateDirectory(Path.Combine(temp["out"], "right-summary.json"));
        // Shows that the clean-up removes the run's own files and does not simply empty the
        // folder.
        File.WriteAllText(Path.Combine(temp["out"], "mine.txt"), "the user's own file");

        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--seconds", "1", "--seed", "2", "--out", temp["out"]);

        // The input was valid and the run took place, so the code is 1 and not the 2 of refused
        // input.
        Assert.Equal(1, outcome.Code);
        Assert.Contains("is a folder", outcome.Errors);
        Assert.Equal(["mine.txt"], temp.Files("out"));
        // Looks beside the output folder as well, where a leftover temporary folder would show.
        // small.json is the scenario the test wrote itself.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Where(n => n != "small.json"));
    }

    [Fact]
    public void An_export_into_an_existing_folder_replaces_the_runs_files_and_keeps_the_others()
    {
        Directory.CreateDirectory(temp["out"]);
        File.WriteAllText(Path.Combine(temp["out"], "left.csv"), "old");
        File.WriteAllText(Path.Combine(temp["out"], "notes.txt"), "mine");

        Assert.Equal(0, Cli.Run("compare", "--left", temp.Scenario(), "--seconds", "1", "--seed", "2", "--out", temp["out"]).Code);

        // The list holds the six files of a run, three for each side, plus the user's notes.
        Assert.Equal(["left-graph.png", "left-summary.json", "left.csv", "notes.txt", "right-graph.png", "right-summary.json", "right.csv"], temp.Files("out"));
        // 1 s at the default 1/60 s step gives 60 rows. Reading the file also checks its header,
        // which the text "old" would not pass.
        Assert.Equal(60, Exported.Csv(Path.Combine(temp["out"], "left.csv")).Length);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(temp["out"], "notes.txt")));
    }

    [Fact]
    public void A_writer_that_fails_halfway_leaves_no_folder_and_no_temporary_one()
    {
        var target = temp["fresh/out"];

        // Assert.Throws accepts this exact type only, so the writer's exception has to come
        // through without being wrapped.
        Assert.Throws<IOException>(() => OutputFolder.Write(target, folder =>
        {
            // One file is complete before the failure, so there is something to clean up.
            File.WriteAllText(Path.Combine(folder, "a.csv"), "1");
            throw new IOException("disk full");
        }));

        Assert.False(Directory.Exists(target));
        // Listing a missing folder throws, so this also expects "fresh", made on the way to the
        // target, to remain and be empty.
        Assert.Empty(Directory.GetFileSystemEntries(temp["fresh"]));
    }
}
