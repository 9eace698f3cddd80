using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// Turns a side's choice into the side's scenario, or into a request for the custom settings, and locks
/// the choice from Play until Reset.
/// </summary>
public sealed class ConfigSelectorWidgetPresenter
{
    private readonly ConfigSelectorWidget widget;
    private readonly SimulationService simulationService;

    public ConfigSelectorWidgetPresenter(ConfigSelectorWidget widget, SimulationService simulationService)
    {
        this.widget = widget;
        this.simulationService = simulationService;
        widget.OnTemplateConfigSelected += SetConfig;
        widget.OnCustomConfigSelected += OpenCustomSettings;
        simulationService.OnPlay.Subscribe(_ => widget.DisableDropdown());
        simulationService.OnStop.Subscribe(_ => widget.DisableDropdown());
        simulationService.OnReset.Subscribe(_ => widget.EnableDropdown());
        // The dropdown's initial entry is the side's scenario, the custom one included, without the settings.
        SetConfig(widget.GetSelectedConfig());
    }

    private void SetConfig(SimulationConfig newConfig) => simulationService.SetSimulationConfig(widget.IsLeftSide(), newConfig);

    /// <summary>The side's scenario changes only once the custom settings are accepted.</summary>
    private void OpenCustomSettings(SimulationConfig customConfig)
    {
        if (widget.IsLeftSide()) simulationService.RequestLeftCustomConfig(customConfig);
        else simulationService.RequestRightCustomConfig(customConfig);
    }
}
