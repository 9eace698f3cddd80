using Engine.Core;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Comparison;

/// <summary>
/// Keeps the current run of one side as the side's statistics stream reports it: every record from
/// Start on, with the frames and game seconds since Start. Start begins a new run, Reset and a scenario
/// change forget it, Stop keeps it. It listens to the same streams the counters and the graph do, so
/// what it keeps is what the screen showed.
/// </summary>
public sealed class SideRecorder
{
    private CountRowList rows = new();
    private readonly TransmissionLog transmissions = new();
    private readonly Clock clock;
    private double startTime;
    private bool playing;

    public SideRecorder(bool leftSide, StatsService stats, SimulationService service, Clock clock)
    {
        LeftSide = leftSide;
        this.clock = clock;
        service.OnPlay.Subscribe(_ =>
        {
            rows.Clear();
            startTime = clock.GameTime;
            playing = true;
            // The run goes on with the scenario in force at Start, whatever the side switches to later.
            Config = leftSide ? service.LeftSideConfig : service.RightSideConfig;
            // The half has infected its first case as Start was pressed, before this hears of it.
            transmissions.Begin(leftSide, () => clock.GameTime - startTime);
        });
        service.OnStop.Subscribe(_ => playing = false);
        service.OnReset.Subscribe(_ => Forget());
        (leftSide ? service.OnLeftSideConfigUpdate : service.OnRightSideConfigUpdate).Subscribe(_ => Forget());
        stats.StatsStream.Subscribe(Record);
    }

    public bool LeftSide { get; }

    /// <summary>True from Start until Stop, Reset or a scenario change.</summary>
    public bool IsPlaying => playing;

    /// <summary>The scenario of the current run; null before the first Start and after a Reset.</summary>
    public SimulationConfig? Config { get; private set; }

    public IReadOnlyList<CountRow> Rows => rows;

    /// <summary>Who infected whom in the current run, from Start on.</summary>
    public IReadOnlyList<InfectionCase> Cases => transmissions.Cases;

    /// <summary>Makes room for a run of the given frames at once, so the rows are not copied as they grow.</summary>
    public void Reserve(int frames)
    {
        if (frames > 0) rows.Reserve(frames);
    }

    /// <summary>
    /// The rows of the current run, handed over without a copy; the recorder goes on with an empty list
    /// as after a Reset, for a world that is closed right after (a run of an ensemble).
    /// </summary>
    public IReadOnlyList<CountRow> TakeRows()
    {
        var taken = rows;
        rows = new CountRowList();
        return taken;
    }

    /// <summary>A copy of the current run's rows, which the recorder's later frames leave as it is.</summary>
    public IReadOnlyList<CountRow> CopyRows() => rows.Copy();

    private void Forget()
    {
        transmissions.Forget();
        rows.Clear();
        playing = false;
        Config = null;
    }

    private void Record(SimulationStatus status)
    {
        if (!playing) return;
        var counts = status.Counts;
        var measures = Simulation.EngineDelivery.Measures.HalfMeasures.For(LeftSide);
        rows.Add(new CountRow(
            rows.Count + 1,
            clock.GameTime - startTime,
            counts.GetValueOrDefault(InfectionState.Normal),
            counts.GetValueOrDefault(InfectionState.Infected),
            counts.GetValueOrDefault(InfectionState.Cured),
            counts.GetValueOrDefault(InfectionState.Exposed),
            counts.GetValueOrDefault(InfectionState.Dead),
            measures?.VaccinatedCount ?? 0,
            measures?.QuarantinedCount ?? 0));
    }
}
