using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.Base.Utils;

namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// Drives the counters of one half: cleared until Play, following the half's statistics while the run
/// plays, frozen on the last counts after Stop. Its subscriptions on the shared service keep it alive.
/// </summary>
public sealed class StatsWidgetPresenter
{
    private readonly StatsWidget widget;
    private readonly StatsService statsService;
    private readonly SimulationService simulationService;
    private Maybe<IDisposable> statsSubscription;
    private readonly IDiseaseCountsWidget? diseaseWidget;

    public StatsWidgetPresenter(StatsWidget widget, StatsService statsService, SimulationService simulationService)
    {
        this.widget = widget;
        this.statsService = statsService;
        this.simulationService = simulationService;
        simulationService.OnPlay.Subscribe(_ => Start());
        simulationService.OnStop.Subscribe(_ => Stop());
        simulationService.OnReset.Subscribe(_ => Reset());
        diseaseWidget = widget as IDiseaseCountsWidget;
        if (diseaseWidget is not null)
            (diseaseWidget.IsLeftSide() ? simulationService.OnLeftSideConfigUpdate : simulationService.OnRightSideConfigUpdate)
                .Subscribe(ShowDiseaseCountersFor);
        Reset();
    }

    public void Start()
    {
        // A second Play without a Stop in between must not leave two subscriptions writing the labels.
        statsSubscription.Do(subscription => subscription.Dispose());
        statsSubscription = statsService.StatsStream
            .Subscribe(status =>
            {
                widget.SetCounts(
                    status.Counts[InfectionState.Normal],
                    status.Counts[InfectionState.Infected],
                    status.Counts[InfectionState.Cured]);
                diseaseWidget?.SetDiseaseCounts(
                    status.Counts.GetValueOrDefault(InfectionState.Exposed),
                    status.Counts.GetValueOrDefault(InfectionState.Dead));
            })
            .ToMaybe();
    }

    public void Stop() => statsSubscription.Do(subscription => subscription.Dispose());

    public void Reset()
    {
        widget.Clear();
        if (diseaseWidget is not null)
            ShowDiseaseCountersFor(diseaseWidget.IsLeftSide() ? simulationService.LeftSideConfig : simulationService.RightSideConfig);
    }

    private void ShowDiseaseCountersFor(SimulationConfig config) =>
        diseaseWidget?.ShowDiseaseCounters(DiseaseRules.UsesIncubation(config), DiseaseRules.UsesDeaths(config));
}
