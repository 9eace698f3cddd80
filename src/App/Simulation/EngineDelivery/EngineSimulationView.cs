using Engine.Core;
using Vantor.App.Simulation.Presentation;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// One half of the screen in the scene: its side, its container and its population. It builds the
/// half's presenter when it is created; nothing holds the presenter but its subscriptions.
/// </summary>
public sealed class EngineSimulationView : ScriptComponent, SimulationView
{
    public bool leftSide;
    public EngineScreenCollidersWidget? screenCollidersWidget;
    public EngineAgentManagerWidget? agentManagerWidget;
    private StatsService? statsService;

    public override void OnCreated()
    {
        var stats = GetStatsService();
        var simulationService = ServiceLocator.SimulationService();
        _ = new SimulationPresenter(this, stats, simulationService);
    }

    public bool IsLeftSide() => leftSide;

    public ScreenCollidersWidget GetScreenCollidersWidget() =>
        screenCollidersWidget ?? throw new InvalidOperationException($"Simulation view '{Name}' has no colliders widget.");

    public AgentManagerWidget GetAgentManagerWidget() =>
        agentManagerWidget ?? throw new InvalidOperationException($"Simulation view '{Name}' has no agent manager.");

    /// <summary>The half's one statistics stream, shared by its presenter, counters and graph.</summary>
    public StatsService GetStatsService() => statsService ??= new StatsService();
}
