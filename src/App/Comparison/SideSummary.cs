namespace Vantor.App.Comparison;

/// <summary>
/// What one side's run came to, worked out from the very rows written to its CSV: the peak is the
/// highest infected count and the first frame that reached it (a later frame with the same count does
/// not move it, as on the graph), and the share ever infected is the infected plus healed at the end
/// over the population (the exposed and the dead count as infected, the agents immune from the start do
/// not). A run in which no one was ever infected has no time of the peak. R0 is the mean number of cases
/// the first cases passed on (NaN where the run's transmissions were not kept).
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
    /// <param name="rows">The side's recorded frames.</param>
    /// <param name="immuneAtStart">Agents counted as healed from the start without ever being infected.</param>
    public static SideSummary Of(IReadOnlyList<CountRow> rows, long immuneAtStart = 0)
    {
        if (rows.Count == 0) return new SideSummary(0, null, 0, default, 0, 0);
        var peak = rows[0];
        foreach (var row in rows)
            if (row.Infected > peak.Infected) peak = row;
        var final = rows[^1];
        var everInfected = Math.Max(0, final.Infected + final.Healed + final.Exposed + final.Dead - immuneAtStart);
        var share = final.Total == 0 ? 0 : everInfected / (double)final.Total;
        return new SideSummary(peak.Infected, peak.Infected > 0 ? peak.Time : null, peak.Infected > 0 ? peak.Frame : 0, final, share, rows.Count);
    }
}
