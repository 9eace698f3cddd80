using Engine.Reactive;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.Base.Utils;

namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// Feeds one half's graph from its statistics while a run plays and finds the run's infection peak.
/// The scenario in force at Play serves the whole run. Its subscriptions on the shared service keep it alive.
/// </summary>
public sealed class GraphWidgetPresenter
{
    /// <summary>The picture needs the widget's final layout size, which exists only once the scene has run a little.</summary>
    private const int FirstResetFrames = 2;

    private readonly GraphWidget widget;
    private readonly StatsService statsService;
    private readonly SimulationService simulationService;
    private long infectedPeak;
    private Maybe<IDisposable> statsSubscription;

    public GraphWidgetPresenter(GraphWidget widget, StatsService statsService, SimulationService simulationService)
    {
        this.widget = widget;
        this.statsService = statsService;
        this.simulationService = simulationService;
        simulationService.OnPlay.Subscribe(_ => Start());
        simulationService.OnStop.Subscribe(_ => Stop());
        simulationService.OnReset.Subscribe(_ => Reset());
        FrameStreams.TimerFrame(FirstResetFrames).Subscribe(_ => Reset());
        if (widget is ICapacityGraphWidget capacityWidget)
            (widget.IsLeftSide() ? simulationService.OnLeftSideConfigUpdate : simulationService.OnRightSideConfigUpdate)
                .Subscribe(config => capacityWidget.ShowCapacity(config.HospitalCapacity));
    }

    /// <summary>The highest infected count of the current run so far.</summary>
    public long InfectedPeak => infectedPeak;

    public SimulationConfig GetConfig() =>
        widget.IsLeftSide() ? simulationService.LeftSideConfig : simulationService.RightSideConfig;

    public void Start()
    {
        var config = GetConfig();
        widget.StartPlaying(config.simulationTimeInSeconds);
        (widget as ICapacityGraphWidget)?.ShowCapacity(config.HospitalCapacity);
        // A second Play without a Stop must not feed every frame twice.
        statsSubscription.Do(subscription => subscription.Dispose());
        statsSubscription = statsService.StatsStream
            .Subscribe(status =>
            {
                widget.PlayFrame(config, status);
                CheckForPeak(status);
            })
            .ToMaybe();
    }

    public void Stop()
    {
        statsSubscription.Do(subscription => subscription.Dispose());
        widget.StopPlaying();
    }

    public void Reset()
    {
        widget.Clear();
        infectedPeak = 0;
        (widget as ICapacityGraphWidget)?.ShowCapacity(GetConfig().HospitalCapacity);
    }

    /// <summary>Only a strictly higher count moves the marker, so it stays where the maximum was first reached.</summary>
    public void CheckForPeak(SimulationStatus frameStatus)
    {
        var infected = frameStatus.Counts[InfectionState.Infected];
        var total = frameStatus.Total;
        if (infected <= infectedPeak) return;
        widget.DrawPeak(infected, total);
        infectedPeak = infected;
    }
}
