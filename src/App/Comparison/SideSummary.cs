using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Comparison;

/// <summary>
/// What one side's run came to, worked out from the very rows written to its CSV: the peak is the
/// highest infected count and the first frame that reached it (a later frame with the same count does
/// not move it, as on the graph), and the share ever infected is the infected plus healed at the end
/// over the population (the exposed and the dead count as infected, the agents immune from the start do
/// not). A run in which no one was ever infected has no time of the peak. <see cref="R0"/> is the number
/// of secondary cases of the first case (the mean over the first cases; NaN where the run's
/// transmissions were not kept): it is cut short once the susceptibles run out, which is why
/// <see cref="GrowthR0"/>, from the curve's early growth, is the estimate of R0 to go by.
/// </summary>
public sealed record SideSummary(
    long PeakInfected,
    double? PeakTime,
    int PeakFrame,
    CountRow Final,
    double ShareEverInfected,
    int Frames,
    double R0 = double.NaN)
{
    /// <summary>The early exponential growth rate of the cumulative cases, per second (see <see cref="GrowthEstimate"/>); NaN for a run that did not take off.</summary>
    public double GrowthRate { get; init; } = double.NaN;

    /// <summary>R0 from <see cref="GrowthRate"/> and the scenario's infectious and incubation periods; NaN without a growth rate.</summary>
    public double GrowthR0 { get; init; } = double.NaN;

    /// <summary>The ever infected over those who could be infected (the population less the immune from the start).</summary>
    public double AttackRate { get; init; } = double.NaN;

    /// <summary>The effective R in each of the run's <see cref="Reproduction.WindowCount"/> windows (NaN where no case began); empty where not kept.</summary>
    public ValueList<double> EffectiveR { get; init; } = ValueList<double>.Empty;

    /// <summary>The most agents in quarantine at once; 0 for a scenario without a quarantine.</summary>
    public long PeakQuarantined { get; init; }

    /// <summary>The first time <see cref="PeakQuarantined"/> was reached; null where no one was ever in quarantine.</summary>
    public double? PeakQuarantinedTime { get; init; }

    /// <summary>The population of the side: every agent, whatever its state.</summary>
    public long Population => Final.Total;

    /// <summary>A major outbreak: more than <see cref="MajorOutbreakShare"/> of the population ever infected.</summary>
    public bool MajorOutbreak => ShareEverInfected > MajorOutbreakShare;

    /// <summary>The share of the population ever infected above which a run counts as a major outbreak.</summary>
    public const double MajorOutbreakShare = 0.1;

    /// <param name="rows">The side's recorded frames.</param>
    /// <param name="immuneAtStart">Agents counted as healed from the start without ever being infected.</param>
    public static SideSummary Of(IReadOnlyList<CountRow> rows, long immuneAtStart = 0)
    {
        if (rows.Count == 0) return new SideSummary(0, null, 0, default, 0, 0);
        var peak = rows[0];
        var quarantined = rows[0];
        foreach (var row in rows)
        {
            if (row.Infected > peak.Infected) peak = row;
            if (row.Quarantined > quarantined.Quarantined) quarantined = row;
        }
        var final = rows[^1];
        var everInfected = Math.Max(0, final.Infected + final.Healed + final.Exposed + final.Dead - immuneAtStart);
        var share = final.Total == 0 ? 0 : everInfected / (double)final.Total;
        return new SideSummary(peak.Infected, peak.Infected > 0 ? peak.Time : null, peak.Infected > 0 ? peak.Frame : 0, final, share, rows.Count)
        {
            PeakQuarantined = quarantined.Quarantined,
            PeakQuarantinedTime = quarantined.Quarantined > 0 ? quarantined.Time : null,
        };
    }
}
