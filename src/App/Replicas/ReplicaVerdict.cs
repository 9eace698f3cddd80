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
    /// <summary>E.g. "Lockdown peak lower in 31 of 32 runs (median 27 vs 50)"; empty without rows.</summary>
    public static string Text(string leftLabel, string rightLabel, IReadOnlyList<EnsembleRow> rows)
    {
        if (rows.Count == 0) return "";
        if (leftLabel == rightLabel)
        {
            leftLabel = "Left " + leftLabel;
            rightLabel = "Right " + rightLabel;
        }
        var n = rows.Count;
        var leftLower = rows.Count(r => r.Left.PeakInfected < r.Right.PeakInfected);
        var rightLower = rows.Count(r => r.Right.PeakInfected < r.Left.PeakInfected);
        var leftMedian = Format(InfectedBand.Median(rows.Select(r => (double)r.Left.PeakInfected)));
        var rightMedian = Format(InfectedBand.Median(rows.Select(r => (double)r.Right.PeakInfected)));
        if (leftLower > rightLower) return $"{leftLabel} peak lower in {leftLower} of {n} runs (median {leftMedian} vs {rightMedian})";
        if (rightLower > leftLower) return $"{rightLabel} peak lower in {rightLower} of {n} runs (median {rightMedian} vs {leftMedian})";
        return $"Neither peak lower more often: {leftLabel} lower in {leftLower}, {rightLabel} in {rightLower} of {n} runs (median {leftMedian} vs {rightMedian})";
    }

    private static string Format(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
