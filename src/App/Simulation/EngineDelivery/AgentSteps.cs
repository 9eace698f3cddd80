using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// Gives every started agent of a world its speed back before each physics step, in one loop over a
/// packed list instead of one step hook per agent: thousands of agents each called through the
/// engine's hook list cost more in the calls than in the work. An agent joins at its first frame (when
/// its own hook would first have run) and is skipped while it is off or inactive, as a hook would be.
/// </summary>
public sealed class AgentSteps : ScriptComponent
{
    private static readonly RuntimeLocal<AgentSteps?> Current = new();
    private readonly List<EngineAgent> agents = new();
    private bool anyGone;

    /// <summary>The world's driver, made on first use (and again after its scene went away).</summary>
    internal static AgentSteps ForWorld()
    {
        if (Current.Value is { IsDestroyed: false, IsDestroyPending: false } driver) return driver;
        driver = new SceneObject(nameof(AgentSteps)).AddComponent<AgentSteps>();
        Current.Value = driver;
        return driver;
    }

    internal void Join(EngineAgent agent) => agents.Add(agent);

    /// <summary>A removed agent leaves the list at the next step.</summary>
    internal void Leave() => anyGone = true;

    public override void OnPhysicsStep()
    {
        if (anyGone)
        {
            agents.RemoveAll(static a => a.IsDestroyed);
            anyGone = false;
        }
        var count = agents.Count;
        for (var i = 0; i < count; i++)
        {
            var agent = agents[i];
            if (agent.IsDestroyed || !agent.Enabled || !agent.SceneObject.ActiveInHierarchy) continue;
            agent.ResetSpeed();
        }
    }
}
