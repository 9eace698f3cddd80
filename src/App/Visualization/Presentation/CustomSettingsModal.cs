using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Presentation;

/// <summary>The window in which the custom scenario of either side is set.</summary>
public interface CustomSettingsModal
{
    /// <summary>The user confirmed the values shown.</summary>
    event Action OnAccept;

    /// <summary>Shows the record's values, titled for the side, and opens the window.</summary>
    void Show(bool leftSide, SimulationConfig customConfig);

    void Close();

    /// <summary>Writes the values shown into the record being edited.</summary>
    void ApplyChanges();
}
