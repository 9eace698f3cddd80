using Vantor.App.Simulation.Core;

namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// Leads the user through Play, Stop and Reset for both halves. The service publishes first, so every
/// half has reacted before the controls change their look.
/// </summary>
public sealed class PlaybackWidgetPresenter
{
    private readonly PlaybackWidget widget;
    private readonly SimulationService simulationService;

    public PlaybackWidgetPresenter(PlaybackWidget widget, SimulationService simulationService)
    {
        this.widget = widget;
        this.simulationService = simulationService;
        widget.OnPlay += Play;
        widget.OnStop += Stop;
        widget.OnReset += Reset;
        widget.ShowStart();
    }

    private void Play()
    {
        simulationService.Play();
        widget.ShowStop();
    }

    private void Stop()
    {
        simulationService.Stop();
        widget.ShowReset();
    }

    private void Reset()
    {
        simulationService.Reset();
        widget.ShowStart();
    }
}
