using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// Serves the custom-scenario requests of both sides with one window; accepting makes the edited record
/// the requesting side's scenario.
/// </summary>
public sealed class CustomSettingsModalPresenter
{
    private readonly CustomSettingsModal modal;
    private readonly SimulationService simulationService;
    private bool isShowingLeftSide;
    private SimulationConfig? currentConfig;

    public CustomSettingsModalPresenter(CustomSettingsModal modal, SimulationService simulationService)
    {
        this.modal = modal;
        this.simulationService = simulationService;
        modal.OnAccept += OnAccept;
        simulationService.OnLeftCustomConfigRequested.Subscribe(config => Show(true, config));
        simulationService.OnRightCustomConfigRequested.Subscribe(config => Show(false, config));
    }

    private void Show(bool leftSide, SimulationConfig config)
    {
        isShowingLeftSide = leftSide;
        currentConfig = config;
        modal.Show(leftSide, config);
    }

    private void OnAccept()
    {
        // Nothing was requested yet, so there is no record to accept.
        if (currentConfig is null) return;
        modal.ApplyChanges();
        simulationService.SetSimulationConfig(isShowingLeftSide, currentConfig);
    }
}
