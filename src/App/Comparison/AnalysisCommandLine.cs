/*
 * Builds the compare, sweep and merge commands with System.CommandLine and connects each to the
 * code that carries it out. Build calls one private factory per command; a factory declares its
 * options, lists them on the command and sets an action. When a command line is invoked, that
 * action copies the parsed values into an options object, or plain arguments for merge, and hands
 * them with the two writers to the Run method of CompareCommand, SweepCommand or MergeCommand.
 * Compare and sweep share their batch options through BatchOptionSet, so here they differ in the
 * help texts they pass to it. The class keeps no state between calls.
 */
using System.CommandLine;
using System.Globalization;
using Vantor.App.Shards;
using Vantor.App.Sweeps;

namespace Vantor.App.Comparison;

/// <summary>
/// The headless analysis commands of the program's command line: compare (one comparison or an
/// ensemble), sweep (a scenario parameter over values) and merge (slices run on several machines).
/// </summary>
public static class AnalysisCommandLine
{
    /// <summary>
    /// The three commands are built at once, but their actions keep the writers, token and terminal
    /// flag captured here and use them later, so the writers must stay open until the invoked
    /// command has ended. Merge is given neither the token nor the flag.
    /// </summary>
    public static IEnumerable<Command> Build(TextWriter output, TextWriter errors, CancellationToken cancellation, bool terminal) =>
        [Compare(output, errors, cancellation, terminal), Sweep(output, errors, cancellation, terminal), Merge(output, errors)];

    /// <summary>
    /// Ends the --seconds help of both compare and sweep, so the limits shown come from the
    /// RunLength constants themselves. The invariant culture keeps the help the same on every
    /// machine: 12000 would print as 12,000 whatever the system language.
    /// </summary>
    private static string Bounds =>
        $"A run is at most {RunLength.MaxSeconds.ToString(CultureInfo.InvariantCulture)} s of game time and " +
        $"{RunLength.MaxFrames.ToString("#,0", CultureInfo.InvariantCulture)} frames.";

    /// <summary>The description of --fixed-step, the same for every command.</summary>
    public static string FixedStepDescription =>
        $"Seconds of game time per frame, {Hosting.RunBounds.MinFixedStep.ToString(CultureInfo.InvariantCulture)} to " +
        $"{Hosting.RunBounds.MaxFixedStep.ToString(CultureInfo.InvariantCulture)} (default 1/60).";

    /// <summary>
    /// The options are locals because the action reads each value back through the same option
    /// object that was put on the command; an option left out of the command's list could not be
    /// given by the user.
    /// </summary>
    private static Command Compare(TextWriter output, TextWriter errors, CancellationToken cancellation, bool terminal)
    {
        var known = string.Join(", ", ScenarioChoice.PreparedNames);
        var left = new Option<string>("--left")
        {
            Description = $"Scenario of the left half: a prepared one ({known}) or the path of a scenario .json file.",
            DefaultValueFactory = _ => "Free",
        };
        var right = new Option<string>("--right")
        {
            Description = "Scenario of the right half, as --left.",
            DefaultValueFactory = _ => "Lockdown",
        };
        // One instance has to serve both the option list below and common.Read in the action,
        // since the values are looked up through the options it holds.
        var common = new BatchOptionSet(
            seconds: "Seconds of game time to run after Start (default: the longer of the two scenarios' time spans). " + Bounds,
            seed: "Seed of the run, or with --runs the base seed every run's seed is derived from; the same seed repeats the run. Without it one is drawn and printed.",
            workers: "Worker threads for an ensemble (default: the number of cores).",
            outFolder: "Folder to write into (default: <data dir>/runs/compare-<time>, or ensemble-<time> with --runs). "
                + "A comparison writes left.csv and right.csv (frame, time, healthy, infected, healed), left-graph.png and "
                + "right-graph.png as painted, and left-summary.json and right-summary.json; an ensemble writes runs.csv, ensemble.json, "
                + "curves.csv and ensemble.png. The files appear all together or not at all.");
        // Nullable so that leaving the option out (null) stays distinct from --paired false. The
        // default depends on --runs, so the choice is passed on open instead of being settled
        // here.
        var paired = new Option<bool?>("--paired")
        {
            Description = "Give each half its own generator, both seeded from the run's seed, so halves with the same population start "
                + "alike and only the scenarios differ (default: off for one comparison, on with --runs; --paired false turns it off).",
        };
        // Null when left out, which is how CompareCommand can tell a single comparison from an
        // ensemble; a numeric default here would erase that difference.
        var runs = new Option<int?>("--runs")
        {
            Description = "Run an ensemble of this many comparisons with seeds derived from --seed, spread over the cores, and report per side "
                + "the mean and 95 % interval of peak infected, time of the peak and share ever infected, and how often the left peak was lower. "
                + "Ctrl+C or SIGTERM stops and keeps the runs that finished.",
        };
        var video = new Option<string?>("--video")
        {
            Description = "Also draw the comparison's screen, without a window, into this animated .gif or .webp "
                + $"({Recording.RecordingFormat.FramesPerSecond} fps, {Recording.RecordingFormat.Width} px wide); one comparison only, not with --runs.",
        };

        var command = new Command("compare",
            "Run the two halves headless, pressing Start on the playback controls, for a fixed simulated time as fast as the CPU allows; "
            + "write each side's counts, graph and summary, and print a short table. Bad input ends with exit code 2 before anything runs; "
            + "a run that fails ends with 1, Ctrl+C with 130 and SIGTERM with 143.")
        {
            left, right, common.Seconds, common.Out, common.Seed, paired, runs, common.Workers, common.FixedStep, common.Width, common.Height, common.DataDir, common.Shard, video,
        };
        // Runs on invocation, not while the command is being built, so showing help starts no
        // comparison. The null-forgiving marks on Left and Right rest on the default factories
        // above, which supply Free and Lockdown when the options are absent.
        command.SetAction(parse => CompareCommand.Run(new CompareOptions
        {
            Video = parse.GetValue(video),
            Left = parse.GetValue(left)!,
            Right = parse.GetValue(right)!,
            Paired = parse.GetValue(paired),
            Runs = parse.GetValue(runs),
            Batch = common.Read(parse, terminal),
        }, output, errors, cancellation));
        return command;
    }

    private static Command Sweep(TextWriter output, TextWriter errors, CancellationToken cancellation, bool terminal)
    {
        var scenario = new Option<string>("--scenario")
        {
            Description = $"The scenario whose parameter is varied: a prepared one ({string.Join(", ", ScenarioChoice.PreparedNames)}) or a scenario .json file.",
            DefaultValueFactory = _ => "Free",
        };
        // Has no default factory: null travels on to SweepCommand as the sign that no reference
        // was named.
        var against = new Option<string?>("--against")
        {
            Description = "The reference scenario run in the right half of every run (default: --scenario as it is).",
        };
        // Given twice (each --param with its --values), the sweep is a grid of both parameters.
        var param = new Option<string[]>("--param") { Description = $"The parameter to vary: {SweepParameters.KnownNames}. Twice for a grid of two." };
        // Kept as raw text here, one array element per --values given. As both ends of a range
        // count, 0:0.9:0.1 stands for ten values.
        var values = new Option<string[]>("--values")
        {
            Description = "Its values: a comma-separated list of numbers and inclusive ranges FROM:TO:STEP, e.g. 0,0.25,0.5 or 0:0.9:0.1. "
                + "Every value must be one the scenario allows.",
        };
        // The count applies to each value, so the work multiplies: ten values at the default 32
        // make 320 runs.
        var runs = new Option<int>("--runs") { Description = "Runs per value.", DefaultValueFactory = _ => 32 };
        // A plain bool with a fixed default, unlike the nullable one of compare: a sweep is paired
        // unless told otherwise, whatever the other options say.
        var paired = new Option<bool>("--paired") { Description = "Each half its own generator (default on; --paired false turns it off).", DefaultValueFactory = _ => true };
        var common = new BatchOptionSet(
            seconds: "Seconds of game time per run (default: the scenarios' own). " + Bounds,
            seed: "Base seed; run k of every value has the same seed. Without it one is drawn and printed.",
            workers: "Worker threads (default: the number of cores).",
            outFolder: "Folder to write into (default: <data dir>/runs/sweep-<time>): runs.csv (every run with its value), sweep.csv and "
                + "sweep.json (per value the mean and 95 % interval of peak infected, time of the peak and share ever infected) and sweep.png.");
        var command = new Command("sweep",
            "Vary one parameter of a scenario over a list of values, each value an ensemble of runs against a reference scenario. "
            + "Unknown parameters and values outside the scenario's bounds end with exit code 2 before any run; Ctrl+C (130) and SIGTERM (143) keep the finished runs.")
        {
            scenario, against, param, values, runs, common.Seed, paired, common.Seconds, common.FixedStep, common.Workers, common.Out, common.DataDir, common.Shard, common.Width, common.Height,
        };
        // The list patterns split off the first element and keep the rest. With --param a --values
        // 0,1 --param b --values 2,3, Parameter is a, Values is "0,1", MoreParameters is [b] and
        // MoreValues is ["2,3"]. Names and values are matched by position within their own arrays,
        // so their order on the command line matters. Without any --param, Parameter is null and
        // MoreParameters is empty; the values behave alike.
        command.SetAction(parse => SweepCommand.Run(new SweepOptions
        {
            Scenario = parse.GetValue(scenario)!,
            Against = parse.GetValue(against),
            Parameter = parse.GetValue(param) is [var p, ..] ? p : null,
            Values = parse.GetValue(values) is [var v, ..] ? v : null,
            MoreParameters = parse.GetValue(param) is [_, .. var ps] ? ps : [],
            MoreValues = parse.GetValue(values) is [_, .. var vs] ? vs : [],
            Runs = parse.GetValue(runs),
            Paired = parse.GetValue(paired),
            Batch = common.Read(parse, terminal),
        }, output, errors, cancellation));
        return command;
    }

    private static Command Merge(TextWriter output, TextWriter errors)
    {
        // OneOrMore makes the parser report an error when no folder is given, before the action is
        // reached.
        var folders = new Argument<string[]>("DIR") { Description = "The folders of the slices (each written by a run with --shard I/N).", Arity = ArgumentArity.OneOrMore };
        var outDir = new Option<string?>("--out") { Description = "Folder to write the merged files into: the same files the whole batch writes on one machine." };
        var command = new Command("merge",
            "Combine the slices of an ensemble or a sweep run with --shard into the files of the whole batch. Slices of different batches, "
            + "missing, doubled or stopped slices end with exit code 2 before anything is written.")
        {
            folders, outDir,
        };
        // The fallback gives MergeCommand an empty array in place of null, while the output folder
        // may be null when --out was left out.
        command.SetAction(parse => MergeCommand.Run(parse.GetValue(folders) ?? [], parse.GetValue(outDir), output, errors));
        return command;
    }
}
