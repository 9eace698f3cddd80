/*
 * Turns parsed compare options into either one run with its exports or an ensemble of runs, and
 * reports the outcome as an exit code. Run gathers all problems in the list owned by
 * BatchPreflight, loads both scenarios once to settle the length, and only then fixes the seed and
 * builds the RunRequest. RunOne and RunEnsemble work from that request, inside
 * BatchPreflight.Guarded, which turns the usual failures into a message and a code.
 * EnsembleIdentity and SettingsOf translate between an ensemble's settings and the JSON stored
 * with a slice.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Vantor.App.Hosting;
using Vantor.App.Provenance;
using Vantor.App.Shards;

namespace Vantor.App.Comparison;

/// <summary>
/// The compare command: checks every input before anything runs, then either one comparison with its
/// full exports or, with --runs, an ensemble of comparisons spread over the machine's cores (or one
/// slice of it, with --shard). Exit codes: 0 done, 1 a run failed, 2 bad input (nothing written), and
/// <see cref="Stopped"/> when the token (Ctrl+C or SIGTERM in the real process) stopped it; what
/// finished is kept. The program turns that code into 130 or 143 by the signal.
/// </summary>
public static class CompareCommand
{
    public const int BadInput = 2;
    public const int Stopped = AppCommandLine.Stopped;
    /// <summary>
    /// Comes from BatchPreflight.Guarded when a run throws; the methods here do not return it
    /// themselves.
    /// </summary>
    public const int Failed = 1;

    public static int Run(CompareOptions options, TextWriter output, TextWriter errors, CancellationToken cancellation)
    {
        var check = new BatchPreflight(options.Batch);
        // The same list object that check holds, so what is added here is also counted and printed
        // by check.Refused.
        var problems = check.Problems;
        check.CheckRuns(options.Runs);
        var shard = check.Shard;
        if (options.Batch.Shard is not null && options.Runs is null) problems.Add("--shard slices an ensemble: give --runs too.");
        var left = check.Scenario("--left", options.Left);
        var right = check.Scenario("--right", options.Right);
        if (options.Video is { } videoPath && Recording.RecordingFormat.Problem(videoPath) is { } videoProblem) problems.Add("--video: " + videoProblem);
        if (options.Video is not null && options.Runs is not null) problems.Add("--video records one comparison; it cannot be used with --runs.");

        var ensemble = options.Runs is not null;
        // check remembers this folder, and Begin later clears leftovers there, so this call has to
        // come before Begin.
        var outFolder = check.OutputFolder(ensemble ? "ensemble" : "compare");

        double seconds = 0;
        JsonObject? leftValues = null, rightValues = null;
        var delta = check.FrameDelta;
        // Loading needs both choices, so it waits until the list is empty. The null-forgiving
        // marks here and further down rest on this: past the refusal, both values objects have
        // been filled.
        if (problems.Count == 0)
        {
            // The prepared records are part of the install; a broken one is reported before any run.
            try
            {
                // This world only serves to read the scenarios and is gone before any run starts;
                // ComparisonWorld loads them again in its own runtime.
                using var world = new Runtime(new RuntimeOptions { Seed = 0 });
                var leftConfig = left!.Load(world);
                var rightConfig = right!.Load(world);
                leftValues = RunExport.ScenarioValues(leftConfig);
                rightValues = RunExport.ScenarioValues(rightConfig);
                // Without --seconds the longer scenario decides for both halves: 60 s against 90 s
                // runs both for 90 s.
                seconds = options.Batch.Seconds ?? Math.Max(leftConfig.simulationTimeInSeconds, rightConfig.simulationTimeInSeconds);
                RunLength.CheckLength(seconds, delta, options.Batch.Seconds is not null, problems);
            }
            catch (AssetException e)
            {
                problems.Add("Cannot load the scenarios: " + e.Message);
            }
        }
        // Has to stand before Begin, which deletes abandoned folders and may draw and print a
        // seed; bad input must not get that far.
        if (check.Refused(errors)) return BadInput;

        var seed = check.Begin(output, ensemble ? "Base seed" : "Seed");
        var request = new RunRequest
        {
            Left = left!,
            Right = right!,
            Seed = seed,
            Paired = options.Paired ?? ensemble,
            Seconds = seconds,
            FrameDelta = delta,
            Width = options.Batch.Width,
            Height = options.Batch.Height,
        };
        return BatchPreflight.Guarded("comparison", errors, () => ensemble
            ? RunEnsemble(request, options.Runs!.Value, check.Workers, shard, leftValues!, rightValues!, outFolder!, options.Batch.Terminal, output, cancellation)
            : RunOne(request, outFolder!, options.Batch.Terminal, output, cancellation, options.Video));
    }

    private static int RunOne(RunRequest request, string outFolder, bool terminal, TextWriter output, CancellationToken stop, string? video = null)
    {
        output.WriteLine($"Comparing {request.Left.Label} with {request.Right.Label}: {RunExport.Seconds(request.Seconds)} s, " +
            $"{request.Frames} frames of {RunExport.Seconds(request.FrameDelta)} s, seed {request.Seed}{(request.Paired ? ", paired" : "")}.");
        RunResult? result;
        if (video is not null)
        {
            // The video path draws the run itself and takes no progress callback, so the terminal
            // flag has no effect here.
            result = Recording.ComparisonVideo.Run(request, video, output, stop);
        }
        else if (terminal)
        {
            // Large populations can take minutes: on a terminal the simulated seconds done are shown as they pass.
            var totalSeconds = (int)Math.Ceiling(request.Seconds);
            result = RunProgress.Show(output, true, totalSeconds, "simulated s", advance =>
            {
                // Kept outside the callback so that it survives from frame to frame; each
                // simulated second is then advanced once, even if one frame spans several.
                var shown = 0;
                return ComparisonWorld.Run(request, stop, framesDone: frames =>
                {
                    // The small addition makes up for float rounding: 50 frames of 0.02f come to
                    // 0.99999998 s, which would be cut to 0 instead of 1. The last frame reports
                    // the full total, since a length of 2.5 s is rounded up to 3 steps and would
                    // otherwise end at 2.
                    var whole = frames >= request.Frames ? totalSeconds : Math.Min(totalSeconds, (int)(frames * (double)request.FrameDelta + 1e-6));
                    for (; shown < whole; shown++) advance();
                });
            });
        }
        else
        {
            result = ComparisonWorld.Run(request, stop);
        }
        // Null means cancelled. Unlike an ensemble, which keeps its finished runs, a single
        // comparison leaves no partial files.
        if (result is null)
        {
            output.WriteLine("Stopped before the run finished; nothing written.");
            return CompareCommand.Stopped;
        }
        IReadOnlyList<string> written = [];
        OutputFolder.Write(outFolder, folder => written = RunExport.WriteInto(folder, result, (request.Width, request.Height)));
        output.Write(SummaryTable.ForRun(result));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {string.Join(", ", written)}");
        return 0;
    }

    private static int RunEnsemble(RunRequest request, int runs, int workers, ShardSlice? shard, JsonObject leftValues, JsonObject rightValues,
        string outFolder, bool terminal, TextWriter output, CancellationToken stop)
    {
        var assigned = shard?.Runs(runs) ?? RunNumbers.All(runs);
        // No more workers than runs, but at least one: slice 1 of 4 over 10 runs holds runs 1, 5
        // and 9, so 8 workers become 3. A slice may hold no run at all, and the count then stays
        // 1.
        workers = Math.Max(1, Math.Min(workers, assigned.Count));
        output.WriteLine($"Ensemble of {runs} runs of {request.Left.Label} against {request.Right.Label}: {RunExport.Seconds(request.Seconds)} s each, " +
            $"base seed {request.Seed}, {(request.Paired ? "paired" : "unpaired")}, {workers} worker{(workers == 1 ? "" : "s")}" +
            (shard is { } sh ? $"; slice {sh} with {assigned.Count} of the runs." : "."));
        var settings = new EnsembleSettings(request.LeftLabel, request.Right.Label, request.Seed, request.Paired, request.Seconds, request.FrameDelta)
        {
            Provenance = RunProvenance.Of(request.Width, request.Height, request.FrameDelta, request.Seed,
                [("left", request.LeftLabel, leftValues), ("right", request.Right.Label, rightValues)]),
        };
        var curves = new EnsembleCurves(request.Frames, request.FrameDelta);
        // A slice run again into its folder keeps the runs an earlier, stopped attempt finished.
        var resumed = shard is { } again
            ? SliceResume.Load(outFolder, again, EnsembleIdentity(settings, runs, leftValues, rightValues), runs, request.Frames, output)
            : null;
        // The runner adds to this same curves object, so earlier runs must be merged in once only,
        // and their numbers left out of missing below, or they would count twice.
        if (resumed is not null) curves.Add(resumed.Curves);
        var missing = resumed is null ? assigned : assigned.Except(resumed.Rows.Select(r => r.Run)).ToList();
        var rows = missing.Count == 0 ? [] : RunProgress.Show(output, terminal, missing.Count, "runs",
            advance => EnsembleRunner.Run(request, missing, workers, stop, curves, advance));
        // Sorted by run number, so the order of the rows does not depend on which attempt finished
        // them.
        if (resumed is not null) rows = resumed.Rows.Concat(rows).OrderBy(r => r.Run).ToList();
        var outcome = new EnsembleOutcome(settings, runs, rows, curves);
        IReadOnlyList<string> written = [];
        if (shard is { } slice)
        {
            // Built from the same arguments as the identity given to SliceResume.Load above; keep
            // the two calls alike, so that a repeated slice is checked against what was stored.
            var identity = EnsembleIdentity(settings, runs, leftValues, rightValues);
            OutputFolder.Write(outFolder, folder =>
            {
                File.WriteAllText(Path.Combine(folder, EnsembleRunner.RowsFileName), EnsembleSummary.Csv(rows));
                // Stores both the assigned and the finished count, so a stopped slice can be told
                // from a complete one.
                new ShardFile(ShardFile.EnsembleKind, slice, identity, assigned.Count, rows.Count, [curves]).WriteInto(folder);
                written = [EnsembleRunner.RowsFileName, ShardFile.FileName];
            });
        }
        else
        {
            OutputFolder.Write(outFolder, folder => written = outcome.WriteInto(folder));
        }
        if (rows.Count > 0) output.Write(SummaryTable.ForEnsemble(EnsembleSummary.Of(assigned.Count, rows), settings.LeftLabel, settings.RightLabel, settings.Paired));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {string.Join(", ", written)}");
        // Judged by the rows, not the token: a stop that arrives after the last run still gives 0,
        // and so does an empty slice.
        if (rows.Count == assigned.Count) return 0;
        output.WriteLine($"Stopped: {rows.Count} of {assigned.Count} runs finished and were kept.");
        return CompareCommand.Stopped;
    }

    /// <summary>
    /// Everything that makes two slices parts of one ensemble: the scenarios with all their values, the
    /// seed, the pairing, the length and the number of runs.
    /// </summary>
    public static JsonObject EnsembleIdentity(EnsembleSettings settings, int runs, JsonObject leftValues, JsonObject rightValues) => new()
    {
        ["left"] = new JsonObject { ["scenario"] = settings.LeftLabel, ["values"] = leftValues.DeepClone() },
        ["right"] = new JsonObject { ["scenario"] = settings.RightLabel, ["values"] = rightValues.DeepClone() },
        ["baseSeed"] = settings.BaseSeed,
        ["paired"] = settings.Paired,
        ["seconds"] = settings.Seconds,
        ["frameDelta"] = settings.FrameDelta,
        ["runsRequested"] = runs,
        ["provenance"] = settings.Provenance?.DeepClone(),
    };

    /// <summary>
    /// The way back from EnsembleIdentity. The scenario values and runsRequested are not carried
    /// over. Only provenance may be absent; it is cloned so that the settings do not share nodes
    /// with the identity.
    /// </summary>
    public static EnsembleSettings SettingsOf(JsonObject identity) => new(
        (string)identity["left"]!["scenario"]!,
        (string)identity["right"]!["scenario"]!,
        (int)identity["baseSeed"]!,
        (bool)identity["paired"]!,
        (double)identity["seconds"]!,
        (float)identity["frameDelta"]!)
    {
        Provenance = identity["provenance"]?.AsObject().DeepClone().AsObject(),
    };
}
