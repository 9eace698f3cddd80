using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Core;

/// <summary>The counts of one recorded frame of one side. The map is kept as given, in its insertion order.</summary>
public sealed class SimulationStatus
{
    public SimulationStatus(IReadOnlyDictionary<InfectionState, long> counts)
    {
        Counts = counts;
        if (counts is InfectionCounts known)
        {
            Total = known.Total;
            return;
        }
        long total = 0;
        foreach (var count in counts.Values) total += count;
        Total = total;
    }

    public IReadOnlyDictionary<InfectionState, long> Counts { get; }

    /// <summary>The sum of the counts, summed once here so that the readers of every frame need not walk the map.</summary>
    public long Total { get; }
}
