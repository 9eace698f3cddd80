using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The scenario choice of one half as the scene stores it: a list of records and the selected index.
/// The service takes each side's starting scenario from here.
/// </summary>
public sealed class InitialScenarioSelector : MonoBehaviour
{
    public EngineSimulationView? simulationView;
    public SimulationConfig[] configsInOrder = [];
    public int selectedIndex;

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Scenario selector '{name}' is linked to no simulation view.")).IsLeftSide();

    public SimulationConfig GetSelectedConfig() => configsInOrder[selectedIndex];
}
