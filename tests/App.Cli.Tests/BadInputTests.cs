/*
 * Feeds unusable launch options, scenario files and base configuration files to the program and
 * checks the exit code, the message and what is left on disk. Option and scenario cases go through
 * Cli.Run in the test process, while configuration and screenshot cases start the real app as a
 * child through AppChild. The in-process refusal tests first build their obstacles in the
 * temporary folder, then list its files, run, and compare the list again. The cases lean on Linux:
 * /dev, /proc, mkfifo and a virtual display.
 */
using System.Runtime.InteropServices;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// Hopeless input through the real command line: exit code 2 and one line naming the input before
/// anything runs, and no files left behind.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with an empty
    /// folder and may reuse fixed names such as "blocker" or "data".
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Each row holds the arguments and a piece of the expected error line. The data is static and
    /// cannot know the instance's folder, so {file}, {dir} and {logsblocked} stand for paths that
    /// the test fills in.
    /// </summary>
    public static TheoryData<string[], string> LaunchOptions => new()
    {
        { ["--headless", "--seconds", "NaN"], "--seconds must be a number above 0 and at most 86400" },
        { ["--headless", "--seconds", "Infinity"], "--seconds" },
        { ["--headless", "--seconds", "1e309"], "--seconds" },
        { ["--headless", "--seconds", "86401"], "at most 86400" },
        { ["--headless", "--fixed-step", "NaN"], "--fixed-step must lie between 0.001 and 0.1 seconds" },
        { ["--headless", "--fixed-step", "Infinity"], "--fixed-step" },
        { ["--headless", "--fixed-step", "1e20"], "--fixed-step" },
        { ["--headless", "--fixed-step", "2147483648"], "--fixed-step" },
        { ["--headless", "--fixed-step", "1e-30"], "--fixed-step" },
        { ["--fixed-step", "0"], "--fixed-step" },
        { ["--width", "2147483647"], "--width must lie between 320 and 7680 pixels" },
        { ["--width", "100000"], "--width" },
        { ["--height", "10"], "--height must lie between 240 and 4320 pixels" },
        { ["--headless", "--height", "2147483647"], "--height" },
        { ["--data-dir", ""], "--data-dir must name a folder" },
        { ["--data-dir", "/dev/null"], "'/dev/null' is a file" },
        { ["--data-dir", "{file}"], "is a file" },
        { ["--data-dir", "{file}/below"], "is a file" },
        { ["--data-dir", "/proc/vantor-data"], "'/proc/vantor-data' cannot be written" },
        { ["--headless", "--data-dir", "{logsblocked}"], "Cannot start: the data folder" },
        { ["--screenshot", "{dir}/shot.png"], "--screenshot needs --frames" },
        { ["--screenshot", "{dir}/shot.png", "--headless"], "--screenshot needs --frames" },
        { ["--screenshot", "{dir}", "--frames", "3"], "is a folder" },
    };

    [Theory]
    [MemberData(nameof(LaunchOptions))]
    public void A_bad_launch_option_exits_2_with_one_line_and_leaves_no_files(string[] args, string message)
    {
        // The obstacles must exist before the listing below is taken, or they would count as files
        // the run left behind. "blocked" is a real folder whose "logs" is a file, so it passes as
        // a data folder until a log folder is needed in it.
        var file = temp["blocker"];
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(temp["blocked"]);
        File.WriteAllText(temp["blocked/logs"], "a file where the log folder goes");
        var before = temp.Files();
        // "{file}/below" becomes a path that runs through a file, which no folder can be made at.
        var resolved = args.Select(a => a.Replace("{file}", file).Replace("{dir}", temp.Path).Replace("{logsblocked}", temp["blocked"])).ToList();
        // Cases about other options get a data folder that does not exist yet, so the last
        // assertion can tell whether the run made it. Cases with their own --data-dir keep it.
        if (!resolved.Contains("--data-dir")) resolved.AddRange(["--data-dir", temp["data"]]);

        var outcome = Cli.Run([.. resolved]);

        Assert.Equal(2, outcome.Code);
        Assert.Equal("", outcome.Output);
        // Empty entries are dropped because the line's own newline would otherwise count as a
        // second, empty line.
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(message, line);
        Assert.Equal(before, temp.Files());
        // Files() lists files and not folders, so an empty data folder would slip past the
        // comparison above and needs its own check.
        Assert.False(Directory.Exists(temp["data"]), "no data folder is made for a run that never starts");
    }

    /// <summary>
    /// The first value picks the case of the switch in the test and also names the file, so "fifo"
    /// is tried as fifo.json. A new row needs a case there, or it falls to the default.
    /// </summary>
    public static TheoryData<string, string> ScenarioFiles => new()
    {
        { "fifo", "is not a regular file" },
        { "zero", "is not a regular file" },
        { "urandom", "is not a regular file" },
        { "huge", "is larger than 4 MiB" },
        { "type5", "field '$type': it must be the name of a type" },
        { "overflow", "must lie between 0.01 and 86400 seconds" },
        { "lockdown", "field 'lockdownSeconds' must lie between 0.01 and 86400 seconds" },
        { "instant", "field 'actorSecondsToGetCured' must lie between 0.01 and 86400 seconds" },
        { "endless", "field 'simulationTimeInSeconds' must lie between 0.01 and 86400 seconds" },
    };

    [Theory]
    [MemberData(nameof(ScenarioFiles))]
    public async Task A_scenario_file_that_cannot_be_used_is_refused_before_anything_runs(string kind, string message)
    {
        var path = temp[kind + ".json"];
        switch (kind)
        {
            // 0x1B6 is octal 666, read and write for everybody before the umask. mkfifo returns 0
            // on success, so a pipe that could not be made fails here and not as a puzzling
            // message later.
            case "fifo": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // 4 << 20 is 4,194,304, so the name alone fills 4 MiB and the rest of the JSON pushes
            // the file over the limit.
            case "huge": temp.Scenario(kind + ".json", j => j["name"] = new string(' ', 4 << 20)); break;
            case "type5": temp.Scenario(kind + ".json", j => j["$type"] = 5); break;
            // Two fields are out of range at once, so the expected text leaves out the field name
            // and either may be reported. The "lockdown" and "instant" cases test the same values
            // one at a time and do expect the name.
            case "overflow": temp.Scenario(kind + ".json", j => { j["hasLockdown"] = true; j["actorSecondsToGetCured"] = 1e-30; j["lockdownSeconds"] = 3e38; }); break;
            case "lockdown": temp.Scenario(kind + ".json", j => { j["hasLockdown"] = true; j["lockdownSeconds"] = 3e38; }); break;
            case "instant": temp.Scenario(kind + ".json", j => j["actorSecondsToGetCured"] = 1e-30); break;
            // Serves "endless", the one kind without a case of its own.
            default: temp.Scenario(kind + ".json", j => j["simulationTimeInSeconds"] = 1e9); break;
        }
        // Listing reads names only, so it neither blocks on the pipe nor follows the links into
        // the devices.
        var before = temp.Files();

        // Off the test thread with a bound: a read of the pipe or of /dev/zero would never end.
        var outcome = await Task.Run(() => Cli.Run(["compare", "--left", path, "--seconds", "1", "--seed", "1", "--out", temp["out"]]))
            .WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(2, outcome.Code);
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The prefix shows that the error is tied to the option that brought the file, not only to
        // the file.
        Assert.StartsWith("--left: Scenario file", line);
        Assert.Contains(message, line);
        Assert.DoesNotContain("Exception", line);
        Assert.Equal(before, temp.Files());
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void A_scenario_file_with_two_dots_in_its_name_is_used()
    {
        // The name keeps its two dots inside one path segment, so it is an ordinary file and must
        // not be taken for a step to the parent folder.
        var dotted = temp.Scenario("a..b.json");
        var outcome = Cli.Run(["compare", "--left", dotted, "--right", "Free", "--seconds", "1", "--seed", "1", "--out", temp["out"]]);
        // Passing the error text as the message shows why the run was refused if the code is not
        // 0.
        Assert.True(outcome.Code == 0, outcome.Errors);
        Assert.Equal(dotted, (string)Exported.Json(Path.Combine(temp["out"], "left-summary.json"))["scenario"]!);
    }

    /// <summary>
    /// The rows break the file in different ways: JSON cut off, an empty or unknown scene, a number
    /// of 1e39 that fits a double but not a float, a number where a name belongs, and null.
    /// </summary>
    [Theory]
    [InlineData("AppBaseConfig.json", "{ \"SceneToLoad\": \"Simulation\", ", "AppBaseConfig.json")]
    [InlineData("AppBaseConfig.json", "{ \"SceneToLoad\": \"\" }", "SceneToLoad")]
    [InlineData("AppBaseConfig.json", "{ \"SceneToLoad\": \"Simulation\", \"SecondsToRetryAdRequests\": 1e39 }", "SecondsToRetryAdRequests")]
    [InlineData("AppBaseConfig.json", "{ \"SceneToLoad\": \"Nowhere\" }", "AppBaseConfig.json): field 'SceneToLoad' names the unknown scene 'Nowhere'")]
    [InlineData("configReference.json", "{ \"AppBaseConfig\": 7 }", "configReference.json")]
    [InlineData("configReference.json", "{ \"AppBaseConfig\": null }", "names no AppBaseConfig")]
    public void A_malformed_base_configuration_is_refused_before_the_window_opens_naming_its_file(string file, string json, string message)
    {
        // The bad file goes into a copy because the build output is shared with the other tests,
        // which need the good one.
        var app = CopyOfApp();
        File.WriteAllText(Path.Combine(app, "Assets", "Resources", file), json);

        var (code, output) = AppChild.Run(["--headless", "--seconds", "1", "--data-dir", temp["data"]], appFolder: app);

        Assert.True(code == 2, output);
        // Other output is allowed around it, but exactly one line may start with "Cannot start".
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("Cannot start", StringComparison.Ordinal));
        Assert.Contains(message, line);
        Assert.DoesNotContain("Ran ", output);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_ends_with_1_and_says_so()
    {
        // Declared before the app, so it is disposed after it and the child never outlives its
        // display. A missing Xvfb fails the test instead of skipping it.
        using var display = VirtualDisplay.Open()
            ?? throw new InvalidOperationException("No Xvfb for the window test: install it (apt-get install -y xvfb) or run scripts/test.sh, which does.");
        var blocker = temp["blocker"];
        File.WriteAllText(blocker, "a file where the screenshot's folder should be");
        // The target's parent is a file, so the image cannot be written. The path itself is not a
        // folder, unlike the launch option case that is refused with 2, and here the expected code
        // is 1.
        using var app = AppChild.Start(["--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", temp["data"]], display: display.Name);

        // Waiting comes first so that the output read below is that of a finished process.
        Assert.Equal(1, app.WaitForExit());
        Assert.Contains("Screenshot not saved to", app.Output);
        Assert.DoesNotContain("Screenshot saved", app.Output);
        Assert.DoesNotContain(".tmp", string.Join(",", temp.Files()));
    }

    // The app reads its resources beside its own dll, so a broken install is a copy with a broken file.
    private string CopyOfApp()
    {
        // File.Copy does not overwrite, so this can be called once per test folder. The target
        // lies in the system's temporary folder, which keeps the copy out of the enumeration it is
        // made from.
        var target = temp["app"];
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            // Native libraries for other platforms are left out to keep the copy small, so the
            // copied app is only good for linux-x64.
            if (relative.StartsWith("runtimes", StringComparison.Ordinal) && !relative.Contains("linux-x64", StringComparison.Ordinal)) continue;
            var to = Path.Combine(target, relative);
            // The enumeration yields files alone, so each one's folder has to be made before the
            // copy.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe, hence the one from libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
