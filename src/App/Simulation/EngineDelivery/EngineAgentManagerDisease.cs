namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>The disease options at spawning: the half's rules for every agent and the immune share.</summary>
public sealed partial class EngineAgentManagerWidget
{
    /// <summary>
    /// Gives the new population its half's rules and makes the immune share immune. Runs only for a
    /// scenario that uses an option, after the positions are drawn, so a scenario without options draws
    /// exactly the numbers it always did.
    /// </summary>
    private void ApplyDisease(EngineAgent[] spawned, SimulationConfig spawnConfig)
    {
        var disease = new HalfDisease(spawnConfig, Draws, () => CountAgents(InfectionState.Infected));
        foreach (var agent in spawned) agent.UseDisease(disease);
        var immune = DiseaseRules.ImmuneCount(spawnConfig);
        if (immune <= 0 || spawned.Length < 2) return;
        foreach (var index in PickImmune(spawned.Length - 1, (int)Math.Min(immune, spawned.Length - 1)))
            spawned[index].MakeImmune();
    }

    /// <summary>
    /// <paramref name="count"/> distinct indices below <paramref name="candidates"/>, uniformly: the first
    /// steps of a Fisher-Yates shuffle. The last agent, the first case, is never a candidate.
    /// </summary>
    private static IEnumerable<int> PickImmune(int candidates, int count)
    {
        var order = new int[candidates];
        for (var i = 0; i < candidates; i++) order[i] = i;
        for (var i = 0; i < count; i++)
        {
            var j = Engine.Core.Random.Range(i, candidates);
            (order[i], order[j]) = (order[j], order[i]);
            yield return order[i];
        }
    }
}
