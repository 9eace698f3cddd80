namespace Vantor.App.Comparison;

/// <summary>
/// Runs the comparisons of an ensemble on worker threads, each in a runtime of its own, with the seed
/// of run i derived from the base seed alone, so the rows do not depend on the number of workers, nor
/// on which machine of a cluster ran which runs.
/// </summary>
public static class EnsembleRunner
{
    public const string RowsFileName = "runs.csv";
    public const string SummaryFileName = "ensemble.json";

    /// <summary>The rows of the runs that finished, in run order; a cancelled ensemble returns fewer.</summary>
    public static IReadOnlyList<EnsembleRow> Run(RunRequest template, int runs, int workers, CancellationToken cancellation,
        Action? finished = null) =>
        Run(template, RunNumbers.All(runs), workers, cancellation, null, finished);

    /// <summary>
    /// Runs the given run numbers of an ensemble; each finished run also adds its infected counts to
    /// <paramref name="curves"/> when given. Rows come back in run order.
    /// </summary>
    public static IReadOnlyList<EnsembleRow> Run(RunRequest template, IReadOnlyList<int> runNumbers, int workers, CancellationToken cancellation,
        EnsembleCurves? curves, Action? finished = null) =>
        ParallelRuns.Run(runNumbers.Count, workers, (i, token) =>
            {
                var run = runNumbers[i];
                var result = ComparisonWorld.Run(template with { Seed = Seeds.ForRun(template.Seed, run) }, token, withGraphs: false);
                return result is null ? null : new Finished(EnsembleRow.Of(run, result), result);
            }, cancellation, (_, done) =>
            {
                if (done is null) return;
                // Only runs that are kept reach here, so the curves hold exactly the rows' runs; the
                // frames themselves are let go at once, as a long ensemble would not fit in memory.
                curves?.Add(done.Full!.Left.Rows, done.Full.Right.Rows);
                done.Full = null;
                finished?.Invoke();
            })
            .Where(r => r.Result is not null)
            .Select(r => r.Result!.Row)
            .ToList();

    private sealed class Finished(EnsembleRow row, RunResult full)
    {
        public EnsembleRow Row { get; } = row;
        public RunResult? Full { get; set; } = full;
    }
}
