namespace Vantor.App.Simulation.Presentation;

/// <summary>One half of the screen, as its presenter sees it.</summary>
public interface SimulationView
{
    bool IsLeftSide();

    ScreenCollidersWidget GetScreenCollidersWidget();

    AgentManagerWidget GetAgentManagerWidget();
}
