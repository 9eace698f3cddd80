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
    private SimulationStatus? last;

    public StatsService() => statsSubject = new Subject<SimulationStatus>();

    public IObservable<SimulationStatus> StatsStream => statsSubject;

    public void Record(IReadOnlyDictionary<InfectionState, long> counts)
    {
        // A frame that hands on the unchangeable map of the frame before (nothing changed) gets the frame
        // before's record too: both are immutable, so a reader that kept it sees no difference, and a
        // frame that changed nothing costs no garbage. Any other map gets a record of its own.
        var status = counts is InfectionCounts && last is not null && ReferenceEquals(last.Counts, counts)
            ? last
            : new SimulationStatus(counts);
        last = status;
        statsSubject.OnNext(status);
    }
}
