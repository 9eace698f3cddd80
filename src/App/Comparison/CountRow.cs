namespace Vantor.App.Comparison;

/// <summary>
/// One recorded frame of one side: frames and seconds since Start, and the counts. The exposed and the
/// dead are 0 for a scenario without an incubation or deaths; the vaccinated and the quarantined (counted
/// among the others too) are 0 without a campaign or a quarantine.
/// </summary>
public readonly record struct CountRow(int Frame, double Time, long Healthy, long Infected, long Healed, long Exposed = 0, long Dead = 0,
    long Vaccinated = 0, long Quarantined = 0)
{
    public long Total => Healthy + Infected + Healed + Exposed + Dead;
}
