namespace Vantor.App.Comparison;

/// <summary>
/// Runs the comparisons of an ensemble on worker threads, each in a runtime of its own, with the seed
/// of run i derived from the base seed alone, so the rows do not depend on the number of workers.
/// </summary>
public static class EnsembleRunner
{
    public const string RowsFileName = "runs.csv";
    public const string SummaryFileName = "ensemble.json";

    /// <summary>The rows of the runs that finished, in run order; a cancelled ensemble returns fewer.</summary>
    public static IReadOnlyList<EnsembleRow> Run(RunRequest template, int runs, int workers, CancellationToken cancellation,
        Action? finished = null) =>
        ParallelRuns.Run(runs, workers, (i, token) =>
            {
                var result = ComparisonWorld.Run(template with { Seed = Seeds.ForRun(template.Seed, i) }, token, withGraphs: false);
                return result is null ? null : EnsembleRow.Of(i, result);
            }, cancellation, (_, _) => finished?.Invoke())
            .Where(r => r.Result is not null)
            .Select(r => r.Result!)
            .ToList();
}
