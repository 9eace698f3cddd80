using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Core;

/// <summary>The counts of one recorded frame of one side. The map is kept as given, in its insertion order.</summary>
public sealed class SimulationStatus
{
    public SimulationStatus(IReadOnlyDictionary<InfectionState, long> counts) => Counts = counts;

    public IReadOnlyDictionary<InfectionState, long> Counts { get; }
}
