using System.Numerics;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Simulation.Presentation;

/// <summary>The agent population of one half.</summary>
public interface AgentManagerWidget
{
    /// <summary>The scenario whose size, speed, cure time and colours new agents take.</summary>
    void SetConfig(SimulationConfig simulationConfig);

    /// <summary>
    /// Creates <paramref name="actorCount"/> agents inside the container given by its corners
    /// (top-left, top-right, bottom-left, bottom-right); the first <paramref name="staticPercentage"/> share never moves.
    /// </summary>
    void SpawnAgents(Vector2[] cornerPoints, long actorCount, float staticPercentage, bool isLeftSide, bool hasLockdown, float lockdownHeight);

    void PreinfectLastAgent();

    void InfectLastAgent();

    long CountAgents(InfectionState infectionState);

    void Play();

    /// <summary>Halts every agent and cancels its pending cure.</summary>
    void Stop();

    void ClearAgents();
}
