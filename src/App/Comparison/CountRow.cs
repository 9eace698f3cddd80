namespace Vantor.App.Comparison;

/// <summary>One recorded frame of one side: frames and seconds since Start, and the three counts.</summary>
public readonly record struct CountRow(int Frame, double Time, long Healthy, long Infected, long Healed)
{
    public long Total => Healthy + Infected + Healed;
}
