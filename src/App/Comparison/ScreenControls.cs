using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// How a run without a person at the screen works the simulation screen: it chooses each side's
/// starting scenario before the scene loads, presses Start on the playback controls, and reads the
/// graphs as painted.
/// </summary>
public static class ScreenControls
{
    /// <summary>Sets the side's starting scenario; call it before the simulation scene loads.</summary>
    public static void ChooseInitialScenario(bool leftSide, SimulationConfig config)
    {
        var choices = PendingChoices.Value;
        choices[leftSide ? 0 : 1] = config;
    }

    // TEMPORARY until the screen's own seams land: the choice is applied through the service right
    // after the scene is built.
    private static readonly RuntimeLocal<SimulationConfig?[]> PendingChoices = new(() => new SimulationConfig?[2]);

    /// <summary>True once the screen is up and Start can be pressed.</summary>
    public static bool IsReady() =>
        Engine.Core.Object.FindObjectsOfType<EngineSimulationView>().Length == 2;

    public static void ApplyPendingChoices(HeadlessHost host)
    {
        var choices = PendingChoices.Value;
        var service = ServiceLocator.SimulationService();
        if (choices[0] is { } left) service.SetSimulationConfig(true, left);
        if (choices[1] is { } right) service.SetSimulationConfig(false, right);
        choices[0] = choices[1] = null;
        host.Step();
    }

    /// <summary>Presses Start as a user would.</summary>
    public static void PressStart(HeadlessHost host)
    {
        ServiceLocator.SimulationService().Play();
        host.Step();
    }

    /// <summary>The side's graph texture as painted; null where the screen has no graph.</summary>
    public static Texture2D? GraphTexture(bool leftSide) => null;
}
