using System.Numerics;
using Engine.Core;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>The manager's counts by state, kept between counts, against a count of its children made anew.</summary>
public class AgentTallyTests
{
    private static readonly Vector2[] Corners = [new(-3.5f, 2f), new(-0.5f, 2f), new(-3.5f, -1f), new(-0.5f, -1f)];

    private static EngineAgentManagerWidget NewManager(SimulationConfig config)
    {
        var manager = new SceneObject("Agents").AddComponent<EngineAgentManagerWidget>();
        manager.agentPrefab = SimulationScene.CreateAgentTemplate();
        manager.SetConfig(config);
        return manager;
    }

    private static void AssertCountsAreTheChildren(EngineAgentManagerWidget manager, string when)
    {
        foreach (var state in Enum.GetValues<InfectionState>())
        {
            var really = Enumerable.Range(0, manager.Transform.ChildCount)
                .Select(i => manager.Transform.GetChild(i).SceneObject.GetComponent<EngineAgent>())
                .Count(a => a is not null && a.InfectionState == state);
            Assert.True(really == manager.CountAgents(state), $"{when}: {state} counted {manager.CountAgents(state)}, the children have {really}");
        }
    }

    [Fact]
    public void The_counts_follow_every_change_of_state_of_the_agents_and_of_the_children()
    {
        using var host = Hosts.New();
        var manager = NewManager(Configs.New(c => c.actorSecondsToGetCured = 0.5f));
        manager.SpawnAgents(Corners, 10, 0f, true, false, 0.3f);
        host.Step();
        AssertCountsAreTheChildren(manager, "spawned");
        var agents = Agents.Children(manager);

        // Changes between two counts, several before one count, one undone by the next.
        agents[3].Infect();
        AssertCountsAreTheChildren(manager, "one infected");
        agents[7].Infect();
        agents[2].MakeImmune();
        agents[3].Infect(); // no change: already infected
        AssertCountsAreTheChildren(manager, "two infected, one immune");
        agents[5].Preinfect();
        agents[5].Infect();
        AssertCountsAreTheChildren(manager, "pre-infected then infected");

        // Healed by their timers, with no count in between.
        host.StepSeconds(1f);
        AssertCountsAreTheChildren(manager, "healed");

        // The same number of children, all new: replaced in one frame, the old ones removed at its end,
        // with changes but no count in between.
        manager.ClearAgents();
        manager.SpawnAgents(Corners, 10, 0f, true, false, 0.3f);
        agents[4].Infect(); // an old agent, still a child until the frame ends
        host.Step();
        manager.PreinfectLastAgent();
        AssertCountsAreTheChildren(manager, "replaced");

        // Replaced again, counted while the old ones are still there.
        manager.ClearAgents();
        manager.SpawnAgents(Corners, 10, 0f, true, false, 0.3f);
        Agents.Children(manager)[0].Infect();
        AssertCountsAreTheChildren(manager, "replaced, old ones still there");
        host.Step();
        manager.PreinfectLastAgent();
        AssertCountsAreTheChildren(manager, "replaced again");

        // An object that stays a child but loses its agent, then a change elsewhere.
        var fresh = Agents.Children(manager);
        EngineObject.DestroyNow(fresh[1]);
        fresh[6].Infect();
        AssertCountsAreTheChildren(manager, "an agent removed from its object");
        fresh[6].MakeImmune();
        AssertCountsAreTheChildren(manager, "after the removal");
    }
}
