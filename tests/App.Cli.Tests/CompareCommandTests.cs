/*
 * Runs the compare command in the test process and reads back what it writes: the CSV rows, the
 * summaries, the console table and the error text. Compare supplies two small scenarios for the
 * tests about seeds, rows and peaks, while others call Cli.Run directly with prepared scenarios or
 * bad arguments. Expected figures follow from the scenario values in TempFolder.Scenario, such as
 * 16 agents and a cure time of 1.5 s, so changing those changes the numbers here. Results are
 * checked against each other where possible, for example the summary against its own CSV.
 */
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class CompareCommandTests : IDisposable
{
    /// <summary>
    /// New for each case, since xUnit builds an instance per case; output names like "out"
    /// therefore do not clash between seeds or rows.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Runs 3 s with a left side at speed 2.5 and a right side at 0.6, otherwise alike. Each call
    /// rewrites the two scenario files with the same content, so calls within a test differ only in
    /// the extra options and the output folder. No seed is set unless the caller passes one.
    /// </summary>
    private Cli.Outcome Compare(string outName, params string[] more)
    {
        var scenario = temp.Scenario();
        var other = temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6);
        return Cli.Run(["compare", "--left", scenario, "--right", other, "--seconds", "3", "--out", temp[outName], .. more]);
    }

    [Fact]
    public void The_same_seed_writes_identical_csvs_and_another_seed_different_ones()
    {
        var first = Compare("a", "--seed", "11");
        var again = Compare("b", "--seed", "11");
        // Sixteen agents for 3 s can count alike under two seeds by chance; of three other seeds, not all do.
        var others = new[] { "12", "13", "14" }.Select(seed => (Name: "c" + seed, Outcome: Compare("c" + seed, "--seed", seed))).ToArray();

        // The codes are checked before any file is read, so a failed run shows as such and not as
        // a missing CSV.
        Assert.Equal(0, first.Code);
        Assert.Equal(0, again.Code);
        Assert.All(others, o => Assert.Equal(0, o.Outcome.Code));
        foreach (var side in new[] { "left.csv", "right.csv" })
        {
            // The files are compared as text, so number formatting and line ends must repeat as
            // well as the counts.
            var a = File.ReadAllText(Path.Combine(temp["a"], side));
            Assert.Equal(a, File.ReadAllText(Path.Combine(temp["b"], side)));
            Assert.Contains(others, o => File.ReadAllText(Path.Combine(temp[o.Name], side)) != a);
            // 3 s at 1/60 s a frame, every frame recorded from the first after Start.
            Assert.Equal(180, Exported.Csv(Path.Combine(temp["a"], side)).Length);
        }
    }

    [Fact]
    public void Rows_count_frames_and_seconds_from_start_and_keep_the_population()
    {
        // A step of 0.025 s over 3 s gives 3 / 0.025 = 120 frames.
        Assert.Equal(0, Compare("out", "--seed", "3", "--fixed-step", "0.025").Code);

        var rows = Exported.Csv(Path.Combine(temp["out"], "left.csv"));
        Assert.Equal(120, rows.Length);
        // Numbering starts at 1: the state before the first step has no row.
        Assert.Equal(Enumerable.Range(1, 120), rows.Select(r => r.Frame));
        // Time is the frame number times the step, so row 120 stands at 3.0 s. Five decimals leave
        // room for rounding.
        Assert.All(rows, r => Assert.Equal(r.Frame * 0.025, r.Time, 5));
        // Agents only move between the three states, so each row must add up to the actorCount of
        // 16.
        Assert.All(rows, r => Assert.Equal(16, r.Healthy + r.Infected + r.Healed));
        // The first case is infected from the first frame on; with a 1.5 s cure time some heal within 3 s.
        Assert.Equal((15L, 1L, 0L), (rows[0].Healthy, rows[0].Infected, rows[0].Healed));
        // Only a lower bound is checked, because the number healed depends on how the seed plays
        // out.
        Assert.True(rows[^1].Healed > 0, "someone heals within the run");
    }

    /// <summary>
    /// Several seeds give curves of different shape, so the peak is not tested on one lucky run.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_summary_peak_is_the_csv_maximum_at_its_first_frame(int seed)
    {
        Assert.Equal(0, Compare("out", "--seed", seed.ToString()).Code);

        foreach (var side in new[] { "left", "right" })
        {
            var rows = Exported.Csv(Path.Combine(temp["out"], side + ".csv"));
            var summary = Exported.Json(Path.Combine(temp["out"], side + "-summary.json"));
            // The highest count can last for several frames, and the summary must give the first.
            // With infected counts of 1, 3, 5, 5, 4 the peak is 5 at frame 3, not 4.
            var max = rows.Max(r => r.Infected);
            var first = rows.First(r => r.Infected == max);
            Assert.Equal(max, (long)summary["peakInfected"]!);
            Assert.Equal(first.Time, (double)summary["peakTime"]!, 6);
            Assert.Equal(first.Frame, (int)summary["peakFrame"]!);
            var last = rows[^1];
            // The final counts are those of the last recorded row, compared as one tuple so that a
            // failure shows all three.
            Assert.Equal((last.Healthy, last.Infected, last.Healed),
                ((long)summary["final"]!["healthy"]!, (long)summary["final"]!["infected"]!, (long)summary["final"]!["healed"]!));
            // Whoever is infected or healed at the end has caught it at some time. With 4 infected
            // and 6 healed, the share is 10 / 16 = 0.625.
            Assert.Equal((last.Infected + last.Healed) / 16.0, (double)summary["shareEverInfected"]!, 6);
            // Both sides report the one seed given on the command line.
            Assert.Equal(seed, (int)summary["seed"]!);
            Assert.Equal(side, (string)summary["side"]!);
        }
    }

    [Fact]
    public void The_summary_names_the_scenario_with_its_values_and_the_table_shows_both_sides()
    {
        // "lockdown" is written in lower case on purpose: the name is matched without regard to
        // case, and the summary below must give it as "Lockdown".
        var outcome = Cli.Run("compare", "--left", "Free", "--right", "lockdown", "--seconds", "2", "--seed", "4", "--out", temp["out"]);

        Assert.Equal(0, outcome.Code);
        var left = Exported.Json(Path.Combine(temp["out"], "left-summary.json"));
        var right = Exported.Json(Path.Combine(temp["out"], "right-summary.json"));
        Assert.Equal("Free", (string)left["scenario"]!);
        Assert.Equal("Lockdown", (string)right["scenario"]!);
        Assert.False((bool)left["values"]!["hasLockdown"]!);
        Assert.True((bool)right["values"]!["hasLockdown"]!);
        // 50 is the count in the prepared Free scenario, which is used here unshrunk, so this line
        // has to follow if that file changes.
        Assert.Equal(50, (long)left["values"]!["actorCount"]!);
        Assert.Contains("seed 4", outcome.Output);
        // The patterns accept any run of spaces between columns, so the table's widths may change
        // but not the order of left and right.
        Assert.Matches(@"scenario\s+Free\s+Lockdown", outcome.Output);
        Assert.Matches(@"peak infected\s+\d+\s+\d+", outcome.Output);
        Assert.Contains("Wrote " + temp["out"], outcome.Output);
    }

    [Fact]
    public void A_summarys_values_saved_as_a_scenario_file_repeat_the_run()
    {
        Assert.Equal(0, Cli.Run("compare", "--left", "Distancing75", "--right", "Lockdown", "--seconds", "2", "--seed", "9", "--out", temp["prepared"]).Code);
        // The "values" object has the shape of a scenario file, which is what lets it be saved and
        // loaded as it stands.
        var values = Exported.Json(Path.Combine(temp["prepared"], "left-summary.json"))["values"]!;
        var file = temp["saved.json"];
        File.WriteAllText(file, values.ToJsonString());

        // Seed, length, right side and step stay the same, so the left CSV can only differ if the
        // saved values lost something.
        var again = Cli.Run("compare", "--left", file, "--right", "Lockdown", "--seconds", "2", "--seed", "9", "--out", temp["file"]);

        Assert.Equal(0, again.Code);
        Assert.Equal(File.ReadAllText(Path.Combine(temp["prepared"], "left.csv")), File.ReadAllText(Path.Combine(temp["file"], "left.csv")));
        var summary = Exported.Json(Path.Combine(temp["file"], "left-summary.json"));
        // A scenario loaded from a file is reported by its path and not by the prepared name its
        // values came from.
        Assert.Equal(file, (string)summary["scenario"]!);
        // Comparing the text makes the order of the fields count too, so a second save is
        // identical to the first.
        Assert.Equal(values.ToJsonString(), summary["values"]!.ToJsonString());
    }

    [Fact]
    public void A_run_without_a_seed_draws_one_and_says_how_to_repeat_it()
    {
        var outcome = Compare("a");
        Assert.Equal(0, outcome.Code);
        // The drawn seed is taken from the summary and then looked for in the console text, so
        // both places must agree before it is used to repeat the run.
        var seed = (int)Exported.Json(Path.Combine(temp["a"], "left-summary.json"))["seed"]!;
        Assert.Contains($"pass --seed {seed} to repeat", outcome.Output);

        Assert.Equal(0, Compare("b", "--seed", seed.ToString()).Code);
        Assert.Equal(File.ReadAllText(Path.Combine(temp["a"], "left.csv")), File.ReadAllText(Path.Combine(temp["b"], "left.csv")));
    }

    /// <summary>
    /// Names in braces, and the "missing/" prefix, are replaced by paths in the test's folder.
    /// Options a row does not mention are left to the command's defaults, apart from --out and
    /// --seed, which the test adds.
    /// </summary>
    public static TheoryData<string[], string> BadInputs => new()
    {
        { ["--left", "Fre"], "Known scenarios: Free, Lockdown, Distancing75, Distancing87, Custom" },
        { ["--right", "missing/nothing.json"], "does not exist" },
        { ["--left", "{broken}"], "is not valid" },
        { ["--left", "{invalid}"], "actorSpeed" },
        { ["--right", "{crowd}"], "must not exceed 5000 agents per half" },
        { ["--left", "{notjson}"], "must be a .json file" },
        { ["--seconds", "0"], "--seconds must be a positive number" },
        { ["--seconds", "-2"], "--seconds must be a positive number" },
        { ["--runs", "0"], "--runs must be positive" },
        { ["--runs", "-3"], "--runs must be positive" },
        { ["--workers", "0"], "--workers must be positive" },
        { ["--fixed-step", "0"], "--fixed-step must be a positive number" },
        { ["--out", "{file}"], "is a file" },
        { ["--out", "{file}/below"], "is a file" },
        { ["--left", "{dir}/"], "is a folder" },
        { ["--width", "0"], "--width must lie between 320 and 7680 pixels (is 0)" },
        { ["--seconds", "soon"], "soon" },
        { ["--colour", "red"], "--colour" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_exits_2_with_its_message_and_leaves_no_files(string[] args, string message)
    {
        var blocker = temp["blocker"];
        File.WriteAllText(blocker, "not a folder");
        var broken = temp["broken.json"];
        File.WriteAllText(broken, "{ \"actorCount\": 12, ");
        var invalid = temp.Scenario("invalid.json", j => j["actorSpeed"] = -1);
        // Three billion is beyond the int maximum of 2,147,483,647. The expected message is the
        // one about 5000 agents, so the count has to reach that check without wrapping or failing
        // to parse.
        var crowd = temp.Scenario("crowd.json", j => j["actorCount"] = 3_000_000_000L);
        var notJson = temp["scenario.txt"];
        // The content is a valid scenario, so the extension is the only thing left to object to.
        File.WriteAllText(notJson, File.ReadAllText(temp.Scenario("plain.json")));
        Directory.CreateDirectory(temp["folder"]);
        // Taken after all the inputs are written, because they would otherwise count as new files.
        var before = temp.Files();
        var resolved = args.Select(a => a.Replace("{broken}", broken).Replace("{invalid}", invalid).Replace("{crowd}", crowd).Replace("{notjson}", notJson)
            .Replace("{file}", blocker).Replace("{dir}", temp["folder"]).Replace("missing/", temp["missing"] + "/")).ToList();
        // Neither "out" nor "nested" exists, so the last check also catches a parent folder made
        // on the way and forgotten.
        if (!resolved.Contains("--out")) resolved.AddRange(["--out", temp["out/nested"]]);

        var outcome = Cli.Run(["compare", .. resolved, "--seed", "1"]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains(message, outcome.Errors);
        Assert.Equal("", outcome.Output);
        Assert.Equal(before, temp.Files());
        // Empty folders do not appear in Files(), so the comparison above would not notice one.
        Assert.False(Directory.Exists(temp["out"]), "the output folder is not left behind");
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_is_refused_before_the_run()
    {
        // Nobody, not even root, can make folders in /proc; elsewhere a file stands in the way.
        var target = OperatingSystem.IsLinux() ? "/proc/vantor-no-such-folder/out" : Path.Combine(temp.Scenario(), "out");

        // No scenarios are named, so the command's defaults apply and the output folder is the
        // only obstacle.
        var outcome = Cli.Run("compare", "--seconds", "1", "--out", target);

        Assert.Equal(2, outcome.Code);
        Assert.Contains("--out: ", outcome.Errors);
        // Just the common stem is matched, since the two systems' targets fail for different
        // reasons.
        Assert.Contains("cannot be", outcome.Errors);
        Assert.Equal("", outcome.Output);
    }

    [Fact]
    public void Help_documents_every_command_and_option()
    {
        var root = Cli.Run("--help");
        var compare = Cli.Run("compare", "--help");

        Assert.Equal(0, root.Code);
        Assert.Equal(0, compare.Code);
        // The lists are kept by hand, so a new option is checked only once it is added here. They
        // also hold keys and phrases that the help text must mention.
        foreach (var option in new[] { "--width", "--height", "--frames", "--screenshot", "--data-dir", "--headless", "--seconds", "--seed",
                     "--fixed-step", "--autoplay", "--keys", "--scene", "compare", "F2", "F3" })
            Assert.Contains(option, root.Output);
        foreach (var option in new[] { "--left", "--right", "--seconds", "--out", "--seed", "--paired", "--runs", "--workers", "--fixed-step",
                     "--width", "--height", "--data-dir", "Ctrl+C", "exit code 2" })
            Assert.Contains(option, compare.Output);
    }

    [Fact]
    public void Without_out_the_files_go_to_the_data_folder()
    {
        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--right", "Free", "--seconds", "1", "--seed", "2", "--data-dir", temp["data"]);

        Assert.Equal(0, outcome.Code);
        var runs = Directory.GetDirectories(Path.Combine(temp["data"], "runs"));
        // One run makes exactly one folder below "runs". Its full name is not fixed, so only the
        // start is compared.
        var folder = Assert.Single(runs);
        Assert.StartsWith("compare-", Path.GetFileName(folder));
        // The file name is asked of the exporter, so renaming the file there does not break this
        // test.
        Assert.Contains(RunExport.CsvName(true), Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
