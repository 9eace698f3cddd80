using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Comparison;

/// <summary>One run of an ensemble: its number, its seed and what each side came to.</summary>
public sealed record EnsembleRow(int Run, int Seed, SideSummary Left, SideSummary Right)
{
    /// <summary>The measures either side's scenario uses, which decide the columns runs.csv gains for them.</summary>
    public MeasureColumns Measures { get; init; }

    /// <summary>
    /// The row of a finished run, with its times and shares at the precision runs.csv writes them, so
    /// that figures worked out from the rows in memory and from the file read back are the same.
    /// </summary>
    public static EnsembleRow Of(int run, RunResult result) =>
        new(run, result.Seed, AsWritten(result.Left.Estimated()), AsWritten(result.Right.Estimated()))
        {
            Measures = MeasureColumns.Of(result.Left.Config) | MeasureColumns.Of(result.Right.Config),
        };

    private static SideSummary AsWritten(SideSummary s) => s with
    {
        PeakTime = s.PeakTime is { } t ? RunExport.RoundSeconds(t) : null,
        PeakQuarantinedTime = s.PeakQuarantinedTime is { } q ? RunExport.RoundSeconds(q) : null,
        ShareEverInfected = Math.Round(s.ShareEverInfected, 6),
        R0 = Round(s.R0),
        GrowthRate = Round(s.GrowthRate),
        GrowthR0 = Round(s.GrowthR0),
        AttackRate = Round(s.AttackRate),
        EffectiveR = new ValueList<double>(s.EffectiveR.Select(Round)),
    };

    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 6) : double.NaN;

    /// <summary>The left side's peak was strictly lower than the right side's.</summary>
    public bool LeftPeakLower => Left.PeakInfected < Right.PeakInfected;
}
