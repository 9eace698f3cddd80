/*
 * Defines the program's options, checks their values and turns them into an exit code. The public
 * Run wraps both writers and calls the private Run, which builds the command tree, parses the
 * arguments and either reports the parse errors or invokes the matching command. Build attaches
 * the analysis subcommands and gives the root command an action that gathers every problem it
 * finds, then fills a LaunchSettings and passes it to AppLauncher.Run. Nothing is launched while a
 * problem is open. Errors go to a separate writer, so the standard output carries only results.
 */
using System.CommandLine;
using Engine.Storage;
using Vantor.App.Comparison;

namespace Vantor.App.Hosting;

/// <summary>
/// The program's command line: without a command it opens the simulation screen (or runs it headless);
/// the compare command runs headless comparisons. Bad values end with exit code 2 and a message
/// before anything runs.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// Returned for arguments that do not parse and for values the checks refuse; AppLauncher also
    /// returns it when the app cannot start.
    /// </summary>
    public const int BadInput = 2;

    /// <summary>A run that was asked to stop (Ctrl+C, SIGTERM) and did so cleanly.</summary>
    public const int Stopped = 130;

    /// <summary>Whether the arguments run a batch command, which keeps its finished runs when stopped.</summary>
    public static bool WritesBatches(string[] args) => args is ["compare" or "sweep" or "merge", ..];

    /// <summary>Parses and runs; <paramref name="cancellation"/> is Ctrl+C in the real process.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken cancellation = default, bool terminal = false)
    {
        var readable = new ReadableErrors(errors);
        // A failed write to the standard output is remembered here and looked at after the run, so
        // it does not cut the run short.
        var guarded = new GuardedOutput(output);
        var result = Run(args, guarded, readable, cancellation, terminal);
        if (guarded.Failure is { } failure)
        {
            // The run itself went on: what it wrote into its folder is kept, and the blame goes where it belongs.
            readable.WriteLine($"The standard output could not be written ({failure}); what the run wrote to its files is kept.");
            // Only a success is turned into 1. A run that already ended with 2 or 130 keeps that
            // code, which says more about how it ended.
            if (result == 0) result = 1;
        }
        // This comes last because the message about the failed output goes through the same
        // writer.
        readable.Flush();
        return result;
    }

    private static int Run(string[] args, GuardedOutput output, TextWriter errors, CancellationToken cancellation, bool terminal)
    {
        var root = Build(output, errors, cancellation, terminal);
        // Response files (@file) are off: an argument is never a file to read, so @/dev/zero, a pipe or a
        // secret file is refused as the unknown argument it is, without its contents read or echoed.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Parse errors end here, before any action runs, so the action below can rely on values of
        // the right type.
        if (parsed.Errors.Count > 0)
        {
            // The hint about --help is joined to the last message only, so three errors give three
            // lines and one hint.
            for (var i = 0; i < parsed.Errors.Count; i++)
                errors.WriteLine(parsed.Errors[i].Message + (i == parsed.Errors.Count - 1 ? " Run with --help to see the commands and options." : ""));
            return BadInput;
        }
        // The program handles Ctrl+C and SIGTERM itself (StopSignals); a second handler here would race it
        // for the same signal and could end a stopped run with the wrong exit code.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors, ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// The option objects are local and the root's action captures them, since a value is read back
    /// through its option object. A new option therefore has to be declared, listed in the root
    /// command and read in the action.
    /// </summary>
    public static RootCommand Build(TextWriter output, TextWriter errors, CancellationToken cancellation, bool terminal)
    {
        // The help text takes its limits from RunBounds, and the action lets RunBounds.Check judge
        // the value, so a new limit is changed there and not here.
        var width = new Option<int>("--width")
        {
            Description = $"Window width in pixels, {RunBounds.MinWidth} to {RunBounds.MaxWidth}.",
            DefaultValueFactory = _ => 1280,
        };
        var height = new Option<int>("--height")
        {
            Description = $"Window height in pixels, {RunBounds.MinHeight} to {RunBounds.MaxHeight}.",
            DefaultValueFactory = _ => 720,
        };
        // Null means not given. In a headless run a number given here wins over --seconds: the
        // launcher works out a frame count from the time only when this is null.
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last of --frames frames as a PNG file at this path (in the window, or drawn in memory with --headless); if it cannot be written the run ends with exit code 1." };
        var dataDir = DataDirOption();
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window, at a fixed frame delta, as fast as the CPU allows, pressing Start by itself and ending with a "
                + "summary of both halves. Without a display (no DISPLAY or WAYLAND_DISPLAY) the program runs headless anyway.",
        };
        var verbose = new Option<bool>("--verbose") { Description = "Show the services' own messages on the console too (they always go to the log file)." };
        // The default of 10 is applied by the launcher, and only without --record; a headless
        // recording without --seconds gets the recording's maximum length plus 10 s. The time is
        // divided by the frame delta and rounded up, so 10 s at a delta of 0.25 s would be 40
        // frames.
        var seconds = new Option<double?>("--seconds") { Description = $"Headless only: how many seconds of game time to run (default 10, at most {RunBounds.MaxSeconds})." };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the shared random generator; the same seed, scenarios and frame delta repeat a run frame by frame. "
                + "Without it a seed is drawn and logged.",
        };
        // The value also serves headless runs, where it replaces the host's default frame delta
        // and so changes how many frames --seconds comes to.
        var fixedStep = new Option<float?>("--fixed-step")
        {
            Description = $"Advance game time by this many seconds every frame, {RunBounds.MinFixedStep} to {RunBounds.MaxFixedStep} (repeatable runs in the window).",
        };
        // Nullable because three cases differ: not given lets a headless run press Start itself,
        // while true and false are both kept as the user's choice.
        var autoplay = new Option<bool?>("--autoplay")
        {
            Description = "Press Start as soon as the simulation screen is up (for demos and screenshots). A headless run does so by itself; "
                + "--autoplay false leaves Start to --keys.",
        };
        var keys = new Option<string?>("--keys")
        {
            Description = "Press keys at given frames, as KEY@FRAME separated by commas, e.g. F3@600,F2@601 (for demos and tests).",
        };
        var resize = new Option<string?>("--resize")
        {
            Description = "Resize the window before given frames, as WIDTHxHEIGHT@FRAME separated by commas, e.g. 1000x720@60 (for demos and tests).",
        };
        // The default is the first entry of StartableScenes, so the order of that list decides
        // what opens without this option.
        var scene = new Option<string>("--scene")
        {
            Description = "Scene to start after the boot: " + string.Join(", ", AppLauncher.StartableScenes) + " (default Simulation). "
                + "AdsDebug is the ads debug panel with a crash button; PopupTester tries the native popups and the rate-us prompt.",
            DefaultValueFactory = _ => AppLauncher.StartableScenes[0],
        };
        // Any other name becomes a parse error, so the action sees only scenes that AppLauncher
        // can start.
        scene.AcceptOnlyFromAmong(AppLauncher.StartableScenes.ToArray());
        // Null and 0 differ: without the option the launcher picks a plan for the machine, while 0
        // is passed on as a choice.
        var replicas = new Option<int?>("--replicas")
        {
            Description = $"Window only: replicas of both halves run behind a comparison, 0 to {Replicas.ReplicaPlan.MaxReplicas} (0 turns them off; "
                + $"default {Replicas.ReplicaPlan.DefaultReplicas}, fewer on machines with under five cores).",
        };
        var awaitReplicas = new Option<int?>("--await-replicas")
        {
            Description = $"Window only: at this frame wait, at most {Replicas.ReplicaBands.AwaitLimit.TotalSeconds:0} s, until the replicas are done, "
                + "so that a screenshot shows their verdict (for demos and tests).",
        };
        var record = new Option<string?>("--record")
        {
            Description = $"Record the run from Start until the scenarios' time span (or --frames) ends, as an animated .gif or .webp "
                + $"({Recording.RecordingFormat.FramesPerSecond} fps, {Recording.RecordingFormat.Width} px wide, at most {Recording.RecordingFormat.MaxSeconds:0} s); "
                + "headless, Start is pressed by itself.",
        };
        var leftScenario = new Option<string?>("--left") { Description = "Scenario the left half starts with: a prepared name or a scenario .json file (as for compare)." };
        var rightScenario = new Option<string?>("--right") { Description = "Scenario the right half starts with: a prepared name or a scenario .json file (as for compare)." };

        var root = new RootCommand(
            "Two epidemic simulations side by side.\n" +
            "The window opens where a display is set (DISPLAY or WAYLAND_DISPLAY; over SSH use ssh -X, in a container pass the display in); "
            + "without one the program runs headless and prints a summary of both halves.\n" +
            $"In the window: Space starts, stops and resets; {ExportKeys.ScreenshotKey} saves a screenshot and {ExportKeys.ExportKey} exports "
            + "the current run of both sides (CSV, graph PNG, JSON summary) to the data folder; both print where they wrote.")
        {
            width, height, frames, screenshot, dataDir, headless, verbose, seconds, seed, fixedStep, autoplay, keys, resize, scene, leftScenario, rightScenario, replicas, awaitReplicas, record,
        };
        // The subcommands bring their own actions; the action set below serves the root command
        // alone.
        foreach (var command in AnalysisCommandLine.Build(output, errors, cancellation, terminal)) root.Subcommands.Add(command);
        // This call has to follow the options and subcommands above, because whatever is attached
        // later is not yet in the tree it receives.
        NumberParsing.Apply(root);

        // Problems are collected and not returned one at a time, so a user with several wrong
        // values sees them together.
        root.SetAction(parse =>
        {
            var problems = new List<string>(RunBounds.Check(parse.GetValue(width), parse.GetValue(height), parse.GetValue(seconds), parse.GetValue(fixedStep)));
            // The pattern does not match null, so an option that was not given passes. The two
            // checks below work the same way.
            if (parse.GetValue(frames) is <= 0) problems.Add("--frames must be positive.");
            if (parse.GetValue(replicas) is < 0 or > Replicas.ReplicaPlan.MaxReplicas)
                problems.Add($"--replicas must lie between 0 and {Replicas.ReplicaPlan.MaxReplicas}.");
            if (parse.GetValue(awaitReplicas) is <= 0) problems.Add("--await-replicas must be a positive frame number.");
            // The folder is checked even when the option is missing, using the default path. The
            // message then leaves out the option's name and suggests --data-dir instead. A blank
            // name is refused first, so it never reaches the folder check.
            var data = parse.GetValue(dataDir);
            if (data is not null && data.Trim().Length == 0) problems.Add("--data-dir must name a folder (it is empty).");
            else if (AtomicFile.CheckWritableFolder(data ?? AppPaths.DefaultDataDirectory()) is { } dataProblem)
                problems.Add((data is null ? "The data folder " : "--data-dir: ") + dataProblem + (data is null ? " Choose another with --data-dir." : ""));
            if (parse.GetValue(screenshot) is { } shotPath)
            {
                // A bad path is reported before a missing --frames, so this option adds at most
                // one message.
                if (ScreenshotProblem(shotPath) is { } shotProblem) problems.Add("--screenshot: " + shotProblem);
                else if (parse.GetValue(frames) is null) problems.Add("--screenshot needs --frames: it saves the last of those frames.");
            }
            if (parse.GetValue(record) is { } recordPath && Recording.RecordingFormat.Problem(recordPath) is { } recordProblem)
                problems.Add("--record: " + recordProblem);
            // The script is parsed here and handed on below, so a mistake in it is reported before
            // the launch and not at the frame it names.
            var script = KeyScript.Parse(parse.GetValue(keys), out var keyProblem);
            if (keyProblem is not null) problems.Add("--keys: " + keyProblem);
            var resizes = Engine.Hosting.WindowResize.ParseList(parse.GetValue(resize), out var resizeProblem);
            if (resizeProblem is not null) problems.Add("--resize: " + resizeProblem);
            // Resolves the scenario of one half. Null without a problem means the option was not
            // given and the scene keeps its own first entry. A failure is added to the shared
            // list, so both calls must come before the count is tested.
            ScenarioChoice? Side(Option<string?> option)
            {
                if (parse.GetValue(option) is not { } text) return null;
                var choice = ScenarioChoice.Resolve(text, out var problem);
                if (problem is not null) problems.Add(option.Name + ": " + problem);
                return choice;
            }
            var leftChoice = Side(leftScenario);
            var rightChoice = Side(rightScenario);
            if (problems.Count > 0)
            {
                foreach (var p in problems) errors.WriteLine(p);
                return BadInput;
            }
            // Options that were not given mostly stay null here and the launcher fills them in.
            // Autoplay is split in two: "--autoplay false" gives Autoplay false with
            // AutoplayChosen true, which stops a headless run from pressing Start, whereas leaving
            // it out makes both false and lets it do so.
            return AppLauncher.Run(new LaunchSettings
            {
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                Frames = parse.GetValue(frames),
                ScreenshotPath = parse.GetValue(screenshot),
                DataDirectory = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Seed = parse.GetValue(seed),
                FixedStep = parse.GetValue(fixedStep),
                Autoplay = parse.GetValue(autoplay) ?? false,
                AutoplayChosen = parse.GetValue(autoplay) is not null,
                Verbose = parse.GetValue(verbose),
                RecordPath = parse.GetValue(record),
                Keys = script,
                Resizes = resizes ?? [],
                Scene = parse.GetValue(scene)!,
                Replicas = parse.GetValue(replicas) is { } count ? Replicas.ReplicaPlan.WithReplicas(count, Environment.ProcessorCount) : null,
                AwaitReplicasAtFrame = parse.GetValue(awaitReplicas),
                LeftScenario = leftChoice,
                RightScenario = rightChoice,
            }, output, errors, cancellation);
        });
        return root;
    }

    // Only what can be told before the run: the folder is created and written when the frame is saved.
    private static string? ScreenshotProblem(string path)
    {
        // Returns null when nothing speaks against the path, otherwise the end of a sentence that
        // the caller puts behind the option's name. Blank paths go first, as GetFullPath throws on
        // an empty one.
        if (path.Trim().Length == 0) return "the path is empty.";
        try
        {
            // The checks use the full path, but the messages quote the path as it was typed; that
            // is why the quoted full path is replaced in the text from AtomicFile.
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"'{path}' is a folder.";
            // A device or a pipe under the name would be swapped out by the rename that saves the picture.
            return AtomicFile.NotRegularTarget(full) is { } notRegular ? notRegular.Replace($"'{full}'", $"'{path}'", StringComparison.Ordinal) : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path the platform cannot take becomes an ordinary message here, so it is listed
            // with the other problems instead of ending the action with an exception.
            return $"'{path}' is not a usable path ({e.Message}).";
        }
    }

    /// <summary>
    /// There is no default value factory, so a missing option stays null and the action can tell
    /// the default folder from one the user named.
    /// </summary>
    private static Option<string?> DataDirOption() => new("--data-dir")
    {
        Description = "Folder for stored settings, logs and exports (default: $XDG_DATA_HOME/vantor-epidemic or ~/.local/share/vantor-epidemic).",
    };
}
