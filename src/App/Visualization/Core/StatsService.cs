using System.Reactive.Subjects;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Core;

/// <summary>
/// The statistics stream of one side: every recorded frame reaches the current subscribers at once, in
/// subscription order. Nothing is buffered or replayed, and the stream never ends.
/// </summary>
public sealed class StatsService
{
    private readonly Subject<SimulationStatus> statsSubject;

    public StatsService() => statsSubject = new Subject<SimulationStatus>();

    public IObservable<SimulationStatus> StatsStream => statsSubject;

    public void Record(IReadOnlyDictionary<InfectionState, long> counts) => statsSubject.OnNext(new SimulationStatus(counts));
}
