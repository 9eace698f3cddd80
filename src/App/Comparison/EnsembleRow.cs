namespace Vantor.App.Comparison;

/// <summary>One run of an ensemble: its number, its seed and what each side came to.</summary>
public sealed record EnsembleRow(int Run, int Seed, SideSummary Left, SideSummary Right)
{
    public static EnsembleRow Of(int run, RunResult result) => new(run, result.Seed, result.Left.Summary, result.Right.Summary);

    /// <summary>The left side's peak was strictly lower than the right side's.</summary>
    public bool LeftPeakLower => Left.PeakInfected < Right.PeakInfected;
}
