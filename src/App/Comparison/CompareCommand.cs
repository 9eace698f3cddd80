using Engine.Storage;
using Engine.Core;
using Engine.Hosting;
using Vantor.App.Hosting;

namespace Vantor.App.Comparison;

/// <summary>
/// The compare command: checks every input before anything runs, then either one comparison with its
/// full exports or, with --runs, an ensemble of comparisons spread over the machine's cores.
/// Exit codes: 0 done, 1 a run failed, 2 bad input (nothing written), 130 stopped by Ctrl+C (what
/// finished is kept).
/// </summary>
public static class CompareCommand
{
    public const int BadInput = 2;
    public const int Stopped = 130;
    public const int Failed = 1;

    public static int Run(CompareOptions options, TextWriter output, TextWriter errors, CancellationToken cancellation)
    {
        var problems = new List<string>();
        if (options.Seconds is <= 0 || options.Seconds is { } s && !double.IsFinite(s)) problems.Add("--seconds must be a positive number.");
        if (options.Runs is <= 0) problems.Add("--runs must be positive.");
        if (options.Workers is <= 0) problems.Add("--workers must be positive.");
        if (options.FrameDelta is <= 0 || options.FrameDelta is { } d && !float.IsFinite(d)) problems.Add("--fixed-step must be a positive number.");
        if (options.Width <= 0 || options.Height <= 0) problems.Add("--width and --height must be positive.");
        var left = ScenarioChoice.Resolve(options.Left, out var leftProblem);
        if (leftProblem is not null) problems.Add("--left: " + leftProblem);
        var right = ScenarioChoice.Resolve(options.Right, out var rightProblem);
        if (rightProblem is not null) problems.Add("--right: " + rightProblem);

        var ensemble = options.Runs is not null;
        var outFolder = options.Out ?? DefaultOutFolder(options.DataDirectory, ensemble);
        if (problems.Count == 0 && AtomicFile.CheckWritableFolder(outFolder) is { } outProblem) problems.Add("--out: " + outProblem);

        double seconds = 0;
        if (problems.Count == 0)
        {
            // The prepared records are part of the install; a broken one is reported before any run.
            try
            {
                using var check = new Runtime(new RuntimeOptions { Seed = 0 });
                seconds = options.Seconds ?? Math.Max(left!.Load(check).simulationTimeInSeconds, right!.Load(check).simulationTimeInSeconds);
            }
            catch (AssetException e)
            {
                problems.Add("Cannot load the scenarios: " + e.Message);
            }
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) errors.WriteLine(p);
            return BadInput;
        }

        var seed = options.Seed ?? Seeds.Fresh();
        if (options.Seed is null)
            output.WriteLine($"{(ensemble ? "Base seed" : "Seed")} {seed} drawn (pass --seed {seed} to repeat this).");
        var request = new RunRequest
        {
            Left = left!,
            Right = right!,
            Seed = seed,
            Paired = options.Paired ?? ensemble,
            Seconds = seconds,
            FrameDelta = options.FrameDelta ?? HeadlessHost.DefaultFrameDelta,
            Width = options.Width,
            Height = options.Height,
        };
        try
        {
            return ensemble
                ? RunEnsemble(request, options.Runs!.Value, options.Workers ?? Environment.ProcessorCount, outFolder, options.Terminal, output, cancellation)
                : RunOne(request, outFolder, options.Terminal, output, cancellation);
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A run that broke (an error in the simulation, a disk that filled up) is reported, not hidden.
            var cause = e is AggregateException { InnerExceptions: [var first, ..] } ? first : e;
            errors.WriteLine($"The comparison failed: {cause.Message}");
            return Failed;
        }
    }

    private static int RunOne(RunRequest request, string outFolder, bool terminal, TextWriter output, CancellationToken cancellation)
    {
        output.WriteLine($"Comparing {request.Left.Label} with {request.Right.Label}: {RunExport.Seconds(request.Seconds)} s, " +
            $"{request.Frames} frames of {RunExport.Seconds(request.FrameDelta)} s, seed {request.Seed}{(request.Paired ? ", paired" : "")}.");
        // Large populations can take minutes: on a terminal the simulated seconds done are shown as they pass.
        var totalSeconds = (int)Math.Ceiling(request.Seconds);
        var seconds = terminal ? new ProgressBar(output, totalSeconds, "simulated s", interactive: true) : null;
        var shownSeconds = 0;
        void FramesDone(int frames)
        {
            var whole = frames >= request.Frames ? totalSeconds : Math.Min(totalSeconds, (int)(frames * (double)request.FrameDelta + 1e-6));
            for (; shownSeconds < whole && seconds is not null; shownSeconds++) seconds.Advance();
        }
        var result = ComparisonWorld.Run(request, cancellation, framesDone: terminal ? FramesDone : null);
        seconds?.Finish();
        if (result is null)
        {
            output.WriteLine("Stopped before the run finished; nothing written.");
            return Stopped;
        }
        var written = RunExport.Write(outFolder, result);
        output.Write(SummaryTable.ForRun(result));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {string.Join(", ", written)}");
        return 0;
    }

    private static int RunEnsemble(RunRequest request, int runs, int workers, string outFolder, bool terminal, TextWriter output,
        CancellationToken cancellation)
    {
        workers = Math.Min(workers, runs);
        output.WriteLine($"Ensemble of {runs} runs of {request.Left.Label} against {request.Right.Label}: {RunExport.Seconds(request.Seconds)} s each, " +
            $"base seed {request.Seed}, {(request.Paired ? "paired" : "unpaired")}, {workers} worker{(workers == 1 ? "" : "s")}.");
        var progress = new ProgressBar(output, runs, "runs", terminal);
        var results = EnsembleRunner.Run(request, runs, workers, cancellation, progress.Advance);
        progress.Finish();
        var summary = EnsembleSummary.Of(runs, results);
        var settings = new EnsembleSettings(request.Left, request.Right, request.Seed, request.Paired, request.Seconds, request.FrameDelta, workers);
        AtomicFile.WriteAllText(Path.Combine(outFolder, EnsembleRunner.RowsFileName), EnsembleSummary.Csv(results));
        AtomicFile.WriteAllText(Path.Combine(outFolder, EnsembleRunner.SummaryFileName),
            summary.ToJson(settings).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        if (results.Count > 0) output.Write(SummaryTable.ForEnsemble(summary, request.Left, request.Right));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {EnsembleRunner.RowsFileName}, {EnsembleRunner.SummaryFileName}");
        if (!summary.Stopped) return 0;
        output.WriteLine($"Stopped: {results.Count} of {runs} runs finished and were kept.");
        return Stopped;
    }

    private static string DefaultOutFolder(string? dataDirectory, bool ensemble) =>
        Path.Combine(dataDirectory ?? AppPaths.DefaultDataDirectory(), "runs",
            $"{(ensemble ? "ensemble" : "compare")}-{DateTime.Now:yyyyMMdd-HHmmss}");
}
