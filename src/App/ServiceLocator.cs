using Engine.Core;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App;

/// <summary>
/// Hands out the one simulation service, made by whichever scene object asks first. One per running
/// app: the value lives with the runtime, so two worlds in one process never share it.
/// </summary>
public static class ServiceLocator
{
    private static readonly RuntimeLocal<SimulationService?> simulationService = new(() => null);

    public static SimulationService SimulationService()
    {
        if (simulationService.Value is { } cached) return cached;
        var created = new SimulationService(FindConfig(true), FindConfig(false));
        simulationService.Value = created;
        return created;
    }

    /// <summary>
    /// The scenario the side's dropdown shows at start. Without a selector for the side this fails with
    /// the empty-sequence error, and so does the creation of the service.
    /// </summary>
    private static SimulationConfig FindConfig(bool leftSide) =>
        Engine.Core.EngineObject.FindAll<EngineConfigSelectorWidget>()
            .Where(selector => selector.IsLeftSide() == leftSide)
            .Select(selector => selector.GetSelectedConfig())
            .First();
}
