using System.Globalization;

namespace Vantor.App.Shards;

/// <summary>
/// One slice of a batch of runs, "I/N" on the command line: slice I (counted from 0, as a Kubernetes
/// completion index or a Slurm array task id is) of N. Run r belongs to slice r mod N, so slices are
/// even in size and every run keeps the seed it has without slicing.
/// </summary>
public readonly record struct ShardSlice(int Index, int Count)
{
    /// <summary>More slices than this are refused: each is a machine's job, and a typo should not plan a million.</summary>
    public const int MaxCount = 10_000;

    public bool Holds(int run) => run % Count == Index;

    /// <summary>The run numbers of this slice among <paramref name="total"/> runs, in order.</summary>
    public IReadOnlyList<int> Runs(int total) => Comparison.RunNumbers.Below(total, Index, Count);

    public override string ToString() => $"{Index.ToString(CultureInfo.InvariantCulture)}/{Count.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Reads "I/N"; null and a message for anything else.</summary>
    public static ShardSlice? Parse(string text, out string? problem)
    {
        problem = null;
        var parts = text.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && count is >= 1 and <= MaxCount && index < count)
            return new ShardSlice(index, count);
        problem = $"'{text}' is not a slice I/N with 0 <= I < N <= {MaxCount} (e.g. 0/4 for the first of four).";
        return null;
    }
}
