using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Presentation;

/// <summary>The scenario choice of one half.</summary>
public interface ConfigSelectorWidget
{
    /// <summary>A prepared scenario was chosen.</summary>
    event Action<SimulationConfig> OnTemplateConfigSelected;

    /// <summary>The custom entry was chosen; its record is the one the custom settings edit.</summary>
    event Action<SimulationConfig> OnCustomConfigSelected;

    bool IsLeftSide();

    SimulationConfig GetSelectedConfig();

    /// <summary>Fades out, closes and locks the choice while a run plays or waits to be reset.</summary>
    void DisableDropdown();

    void EnableDropdown();
}
