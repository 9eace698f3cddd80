namespace Vantor.App.Visualization.Presentation;

/// <summary>The live counts of one half: healthy, infected and healed.</summary>
public interface StatsWidget
{
    /// <summary>Shows every group without a number.</summary>
    void Clear();

    void SetCounts(long normalCount, long infectedCount, long curedCount);
}
