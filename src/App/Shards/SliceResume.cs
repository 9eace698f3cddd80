using System.Text.Json.Nodes;
using Vantor.App.Comparison;
using Vantor.App.Provenance;

namespace Vantor.App.Shards;

/// <summary>
/// What an earlier attempt at a slice left in its folder: the runs that finished and the sums of their
/// curves. A slice stopped at a batch system's time limit and started again into the same folder runs
/// only the runs still missing, so a rerun does not lose or repeat the work already done.
/// </summary>
public sealed record SliceResume(IReadOnlyList<EnsembleRow> Rows, EnsembleCurves Curves)
{
    /// <summary>
    /// The finished runs of this very slice of this very ensemble in <paramref name="folder"/>, or null
    /// where it holds none (no earlier attempt, or one of another batch or slice, which the new run
    /// replaces; a damaged one is said so and replaced too).
    /// </summary>
    public static SliceResume? Load(string folder, ShardSlice slice, JsonObject identity, int runs, int frames, TextWriter output)
    {
        if (!File.Exists(Path.Combine(folder, ShardFile.FileName))) return null;
        try
        {
            var file = ShardFile.Read(folder);
            var difference = file.Kind != ShardFile.EnsembleKind ? $"a {file.Kind}"
                : file.Shard != slice ? $"slice {file.Shard}"
                : RunProvenance.FirstDifference(file.Settings, identity);
            if (difference is not null)
            {
                output.WriteLine($"'{folder}' holds the runs of another batch ({difference}); they are replaced.");
                return null;
            }
            var rowsPath = Path.Combine(folder, EnsembleRunner.RowsFileName);
            var rows = EnsembleSummary.ParseCsv(BoundedFile.ReadText(rowsPath, file.MaxRowsBytes)).Select(r => r.Row).ToList();
            var curves = file.Curves.Single();
            var expected = slice.Runs(runs).ToHashSet();
            if (rows.Count != file.RunsFinished || curves.Runs != rows.Count || curves.Frames != frames
                || rows.Select(r => r.Run).Distinct().Count() != rows.Count || !rows.All(r => expected.Contains(r.Run)))
                throw new FormatException("its runs.csv and shard.json do not agree");
            output.WriteLine($"Resuming slice {slice}: {rows.Count} of its {expected.Count} runs finished before and are kept.");
            return new SliceResume(rows, curves);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            output.WriteLine($"'{folder}' holds an earlier attempt that cannot be read ({e.Message}); its runs are run again.");
            return null;
        }
    }
}
