using System.Numerics;
using Engine.Reactive;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.Base.Utils;

namespace Vantor.App.Simulation.Presentation;

/// <summary>
/// The logic of one half: rebuilds it whenever its scenario is set or reset, starts and stops the run,
/// and while it plays records the counts of every frame on the half's statistics stream. Its
/// subscriptions on the shared service are never ended; they keep it alive as long as the service.
/// </summary>
public sealed class SimulationPresenter
{
    private readonly SimulationView view;
    private readonly ScreenCollidersWidget screenCollidersWidget;
    private readonly AgentManagerWidget agentManagerWidget;
    private readonly StatsService statsService;
    private readonly SimulationService simulationService;
    private Maybe<IDisposable> statsReportingSubscription;
    private SimulationConfig? config;
    private InfectionCounts? lastCounts;

    public SimulationPresenter(SimulationView view, StatsService statsService, SimulationService simulationService)
    {
        this.view = view;
        screenCollidersWidget = view.GetScreenCollidersWidget();
        agentManagerWidget = view.GetAgentManagerWidget();
        this.statsService = statsService;
        this.simulationService = simulationService;

        simulationService.OnPlay.Subscribe(_ => Play());
        simulationService.OnStop.Subscribe(_ => Stop());
        simulationService.OnReset.Subscribe(_ => Reset());
        var sideConfigUpdates = view.IsLeftSide() ? simulationService.OnLeftSideConfigUpdate : simulationService.OnRightSideConfigUpdate;
        sideConfigUpdates.Subscribe(_ => Reset());

        // Built once now, so the half shows its population before anything is played.
        Reset();
    }

    public void Reset()
    {
        agentManagerWidget.ClearAgents();
        SetConfig(view.IsLeftSide() ? simulationService.LeftSideConfig : simulationService.RightSideConfig);
        agentManagerWidget.PreinfectLastAgent();
    }

    public void SetConfig(SimulationConfig newConfig)
    {
        config = newConfig;
        // The same corners serve the spawning, the walls and the barrier.
        var cornerPoints = screenCollidersWidget.GetScreenCornerPoints(newConfig.containerBottomMargin, view.IsLeftSide());
        agentManagerWidget.SetConfig(newConfig);
        SpawnAgents(cornerPoints, newConfig.actorCount, newConfig.staticPercentage, newConfig.hasLockdown, newConfig.lockdownHeight);
        screenCollidersWidget.ClearAllColliders();
        screenCollidersWidget.CreateBoundingBoxColliders(cornerPoints, view.IsLeftSide());
        if (newConfig.hasLockdown) screenCollidersWidget.CreateLockdown(cornerPoints, newConfig.lockdownHeight, view.IsLeftSide());
    }

    private void SpawnAgents(Vector2[] cornerPoints, long actorCount, float staticPercentage, bool hasLockdown, float lockdownHeight) =>
        agentManagerWidget.SpawnAgents(cornerPoints, actorCount, staticPercentage, view.IsLeftSide(), hasLockdown, lockdownHeight);

    public void Play()
    {
        InfectLastAgent();
        agentManagerWidget.Play();
        StartReportingStats();
        if (config is { hasLockdown: true } lockdownConfig)
            screenCollidersWidget.StartLockdownMovement(lockdownConfig.lockdownSeconds, lockdownConfig.lockdownSecondsToOpen);
    }

    private void InfectLastAgent() => agentManagerWidget.InfectLastAgent();

    public void Stop()
    {
        agentManagerWidget.Stop();
        screenCollidersWidget.StopLockdownMovement();
        StopReportingStats();
    }

    private void StartReportingStats()
    {
        // A second Play without a Stop must not leave the first report running beside the new one.
        StopReportingStats();
        statsReportingSubscription = FrameStreams.EveryFrame().Subscribe(_ => ReportStats()).ToMaybe();
    }

    private void StopReportingStats() => statsReportingSubscription.Do(subscription => subscription.Dispose());

    private void ReportStats()
    {
        // Readers may keep the records they were given, so the map is one that never changes; a frame
        // whose counts equal the last frame's hands on the last map (most frames change nothing).
        var normal = agentManagerWidget.CountAgents(InfectionState.Normal);
        var infected = agentManagerWidget.CountAgents(InfectionState.Infected);
        var cured = agentManagerWidget.CountAgents(InfectionState.Cured);
        // The exposed and the dead are reported only by a scenario that has them, after the three.
        var exposed = config is { } c && DiseaseRules.UsesIncubation(c) ? agentManagerWidget.CountAgents(InfectionState.Exposed) : (long?)null;
        var dead = config is { } d && DiseaseRules.UsesDeaths(d) ? agentManagerWidget.CountAgents(InfectionState.Dead) : (long?)null;
        lastCounts = InfectionCounts.Next(lastCounts, normal, infected, cured, exposed, dead);
        statsService.Record(lastCounts);
    }
}
