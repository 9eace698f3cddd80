using System.Globalization;
using Vantor.App.Comparison;

namespace Vantor.App.Replicas;

/// <summary>
/// The answer to the question the screen asks, which half's epidemic peaks lower, from finished
/// replicas: in how many of them each half's peak was strictly lower than the other's, and the median
/// peaks. The rows are those an ensemble of the same seeds writes.
/// </summary>
public static class ReplicaVerdict
{
    /// <summary>The longest scenario name the verdict writes out; a longer one is cut with an ellipsis.</summary>
    public const int LongestName = 22;

    /// <summary>E.g. "Lockdown peak lower in 31 of 32 runs"; empty without rows.</summary>
    public static string Text(string leftLabel, string rightLabel, IReadOnlyList<EnsembleRow> rows)
    {
        if (rows.Count == 0) return "";
        (leftLabel, rightLabel) = Distinct(leftLabel, rightLabel);
        var n = rows.Count;
        var leftLower = rows.Count(r => r.Left.PeakInfected < r.Right.PeakInfected);
        var rightLower = rows.Count(r => r.Right.PeakInfected < r.Left.PeakInfected);
        if (leftLower > rightLower) return $"{leftLabel} peak lower in {Runs(leftLower, n)}";
        if (rightLower > leftLower) return $"{rightLabel} peak lower in {Runs(rightLower, n)}";
        if (leftLower == 0) return n == 1 ? "Both peaks equal in the 1 run" : $"Both peaks equal in all {n} runs";
        return $"Neither peak lower more often: each lower in {leftLower} of {n} runs";
    }

    /// <summary>E.g. "median peak: Lockdown 33.5, Free movement 49"; empty without rows.</summary>
    public static string Medians(string leftLabel, string rightLabel, IReadOnlyList<EnsembleRow> rows)
    {
        if (rows.Count == 0) return "";
        (leftLabel, rightLabel) = Distinct(leftLabel, rightLabel);
        var leftMedian = Format(InfectedBand.Median(rows.Select(r => (double)r.Left.PeakInfected)));
        var rightMedian = Format(InfectedBand.Median(rows.Select(r => (double)r.Right.PeakInfected)));
        return $"median peak: {leftLabel} {leftMedian}, {rightLabel} {rightMedian}";
    }

    /// <summary>A name cut to <see cref="LongestName"/> characters, so that a long file name cannot push the line off its strip.</summary>
    public static string Shorten(string name) =>
        name.Length <= LongestName ? name : name[..(LongestName - 3)].TrimEnd() + "...";

    private static (string, string) Distinct(string left, string right) =>
        left == right ? ("Left " + left, "Right " + right) : (left, right);

    /// <summary>"1 run" on its own, "k of n runs" otherwise.</summary>
    private static string Runs(int k, int n) => n == 1 ? "1 run" : $"{k} of {n} runs";

    private static string Format(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
