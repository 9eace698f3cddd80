/*
 * Tests the agent manager alone, without loading the scene: where agents are placed, which are
 * static, and which one is the first case. NewManager supplies a template and config, then tests
 * call SpawnAgents with fixed corners so that the expected limits can be worked out by hand.
 * Cleared agents stay children of the manager until a step ends the frame, and several tests
 * depend on that overlap. New agents are appended, so the last child is the first case of the
 * newest population.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

public class SpawningTests
{
    // A container 3 wide and 3 high: top-left, top-right, bottom-left, bottom-right.
    private static readonly Vector2[] Corners = [new(-3.5f, 2f), new(-0.5f, 2f), new(-3.5f, -1f), new(-0.5f, -1f)];
    /// <summary>
    /// Placement limits apply to agent centres, so they lie half an agent inside the walls. With
    /// size 0.1 the centres may run from -0.95 (Bottom) over a height of 2.9 (Usable) up to 1.95.
    /// </summary>
    private const float Size = 0.1f;
    private const float Half = Size / 2f;
    private const float Bottom = -1f + Half;
    private const float Usable = 2f - Half - Bottom;

    /// <summary>
    /// Needs a current host, since it creates scene objects. The template and config are set before
    /// the manager is returned, as spawning draws on both.
    /// </summary>
    private static EngineAgentManagerWidget NewManager(SimulationConfig config)
    {
        var manager = new SceneObject("Agents").AddComponent<EngineAgentManagerWidget>();
        manager.agentPrefab = SimulationScene.CreateAgentTemplate();
        manager.SetConfig(config);
        return manager;
    }

    /// <summary>
    /// The static share is rounded down: 0.75 of 50 is 37.5 and gives 37, and 0.87 of 50 is 43.5
    /// and gives 43. Shares of 0 and 1 cover none and all.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 37)]
    [InlineData(0.87f, 43)]
    [InlineData(1f, 50)]
    [InlineData(0f, 0)]
    public void The_lowest_indices_are_static_and_show_it(float share, int expectedStatic)
    {
        using var host = Hosts.New();
        var config = Configs.New(c => c.staticPercentage = share);
        var manager = NewManager(config);

        manager.SpawnAgents(Corners, 50, share, isLeftSide: true, hasLockdown: false, lockdownHeight: 0.3f);
        manager.Play();
        host.Step(2);

        var agents = Agents.Children(manager);
        Assert.Equal(50, agents.Length);
        var alphas = agents.Select(a => a.GetComponentInChildren<SpriteView>()!.Color.A).ToArray();
        var speeds = agents.Select(a => a.GetComponent<Body2D>()!.Velocity.Length()).ToArray();
        for (var i = 0; i < agents.Length; i++)
        {
            var isStatic = i < expectedStatic;
            Assert.Equal(isStatic ? EngineAgent.StaticAlpha : 1f, alphas[i]);
            // A static agent is at rest unless another agent bumped into it in the last step (its
            // speed is taken back to zero at the next one).
            if (isStatic && !TouchesAnother(agents, i)) Assert.Equal(0f, speeds[i]);
        }
        Assert.Equal(expectedStatic, alphas.Count(a => a == EngineAgent.StaticAlpha));
        // The last agent is the last to become static, so it stands still only when the whole
        // population does.
        Assert.Equal(expectedStatic == 50, speeds[^1] == 0f);
    }

    private static bool TouchesAnother(Component[] agents, int index)
    {
        var p = Agents.Position(agents[index]);
        // Two round agents touch when their centres are one size apart. The extra one percent,
        // 0.101 instead of 0.1, allows for the solver leaving them slightly separated.
        return agents.Where((_, j) => j != index).Any(a => Vector2.Distance(Agents.Position(a), p) <= Size * 1.01f);
    }

    [Fact]
    public void Without_lockdown_every_agent_lies_inside_the_container_below_the_top_margin()
    {
        using var host = Hosts.New(seed: 3);
        var manager = NewManager(Configs.New());

        manager.SpawnAgents(Corners, 400, 0f, isLeftSide: true, hasLockdown: false, lockdownHeight: 0.3f);

        var points = Agents.Children(manager).Select(Agents.Position).ToArray();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -3.5f + Half, -0.5f - Half);
            // The top margin of 0.08 lowers the highest centre from 1.95 to 1.87. With 400 random
            // agents, the checks below also expect some within 0.1 of the top and side limits.
            Assert.InRange(p.Y, Bottom, Bottom + Usable - 0.08f);
        });
        // The whole allowed range is used: the band is not squeezed further.
        Assert.True(points.Max(p => p.Y) > Bottom + Usable - 0.08f - 0.1f);
        Assert.True(points.Min(p => p.X) < -3.5f + Half + 0.1f);
        Assert.True(points.Max(p => p.X) > -0.5f - Half - 0.1f);
    }

    [Fact]
    public void With_lockdown_the_first_case_starts_under_the_barrier_and_the_others_anywhere()
    {
        using var host = Hosts.New(seed: 5);
        var manager = NewManager(Configs.New());

        // Thirty rounds make a lucky placement unlikely: a first case drawn from the full height
        // would almost surely land above the barrier at least once.
        for (var round = 0; round < 30; round++)
        {
            manager.ClearAgents();
            manager.SpawnAgents(Corners, 20, 0f, isLeftSide: true, hasLockdown: true, lockdownHeight: 0.3f);
            // From the second round on, the agents just cleared are still children here, so the
            // dead ones are filtered out before counting.
            var agents = Agents.Children(manager).Where(a => a.SceneObject.IsAlive).ToArray();
            Assert.Equal(20, agents.Length);
            // The barrier line is at -0.95 + 0.3 * 2.9 = -0.08, and the margin of 0.08 below it
            // leaves the first case a range from -0.95 to -0.16.
            Assert.InRange(Agents.Position(agents[^1]).Y, Bottom, Bottom + 0.3f * Usable - 0.08f);
            host.Step();
        }
        // The last step has removed the earlier rounds, so these are the 19 other agents of the
        // final round; at least one must start above the barrier.
        var others = Agents.Children(manager).SkipLast(1).Select(Agents.Position).ToArray();
        Assert.Contains(others, p => p.Y > Bottom + 0.3f * Usable);
    }

    [Fact]
    public void Agents_take_the_scenario_side_and_place_and_become_children_in_spawn_order()
    {
        using var host = Hosts.New();
        var config = Configs.New(c => c.actorSize = 0.2f);
        var manager = NewManager(config);

        manager.SpawnAgents(Corners, 5, 0f, isLeftSide: false, hasLockdown: false, lockdownHeight: 0.3f);

        var agents = Agents.Children(manager);
        Assert.Equal(5, agents.Length);
        Assert.All(agents, a =>
        {
            // The layer follows the side flag and not the position: these corners lie left of the
            // centre, yet the agents belong to the right half.
            Assert.Equal(Layers.IndexOf("RightSim"), a.SceneObject.Layer);
            Assert.Equal(new Vector3(0.2f), a.Transform.LocalScale);
            Assert.Equal(0f, a.Transform.Position.Z);
            Assert.Equal(InfectionState.Normal, a.InfectionState);
        });
    }

    [Fact]
    public void After_a_reset_in_the_same_frame_the_last_new_agent_is_the_only_new_PreInfected_one()
    {
        using var host = Hosts.New();
        var manager = NewManager(Configs.New());
        manager.SpawnAgents(Corners, 10, 0f, true, false, 0.3f);
        manager.PreinfectLastAgent();
        host.Step();
        var old = Agents.Children(manager);

        manager.ClearAgents();
        manager.SpawnAgents(Corners, 10, 0f, true, false, 0.3f);
        manager.PreinfectLastAgent();

        var all = Agents.Children(manager);
        // Ten cleared agents and ten new ones share the parent until the frame ends, old ones
        // first. Picking the last child therefore finds a new agent, never a cleared one.
        Assert.Equal(20, all.Length);
        Assert.Equal(old, all.Take(10));
        Assert.Equal(InfectionState.PreInfected, all[^1].InfectionState);
        Assert.All(all.Skip(10).SkipLast(1), a => Assert.Equal(InfectionState.Normal, a.InfectionState));

        host.Step();
        // After the step only the new population is left: one PreInfected agent and nine normal
        // ones.
        Assert.Equal(1, manager.CountAgents(InfectionState.PreInfected));
        Assert.Equal(9, manager.CountAgents(InfectionState.Normal));
        // The change of state shows in the counts at once, without a step in between.
        manager.InfectLastAgent();
        Assert.Equal(0, manager.CountAgents(InfectionState.PreInfected));
        Assert.Equal(1, manager.CountAgents(InfectionState.Infected));
    }

    [Fact]
    public void An_empty_population_spawns_nothing_and_has_no_first_case()
    {
        using var host = Hosts.New();
        var errors = host.CatchErrors();
        var manager = NewManager(Configs.New());
        manager.SpawnAgents(Corners, 3, 0f, true, false, 0.3f);
        host.Step();

        // The old population is still there until the frame ends; none of it is picked.
        manager.ClearAgents();
        // Lockdown and a static share are requested together with a count of zero, so neither may
        // assume that an agent exists.
        manager.SpawnAgents(Corners, 0, 0.5f, true, hasLockdown: true, lockdownHeight: 0.3f);
        manager.PreinfectLastAgent();
        manager.InfectLastAgent();
        manager.Play();
        Assert.Equal(0, manager.CountAgents(InfectionState.PreInfected) + manager.CountAgents(InfectionState.Infected));
        host.Step(3);

        Assert.Equal(0, manager.Transform.ChildCount);
        // The same calls are repeated now that the manager has no children at all, which differs
        // from the earlier case where cleared agents were still present.
        manager.PreinfectLastAgent();
        manager.InfectLastAgent();
        manager.Stop();
        Assert.Equal(0, manager.CountAgents(InfectionState.Normal));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_count_beyond_an_array_length_fails_before_anything_is_spawned()
    {
        using var host = Hosts.New();
        var manager = NewManager(Configs.New());

        // The suffix makes the sum a long, 2147483648, one more than an int can hold. The failure
        // has to come before the first agent is created, which the child count confirms.
        Assert.Throws<OverflowException>(() => manager.SpawnAgents(Corners, int.MaxValue + 1L, 0f, true, false, 0.3f));
        Assert.Equal(0, manager.Transform.ChildCount);
    }
}
