/*
 * Exercises agents in a hosted scene: how infection passes, how it is cured, how they move,
 * bounce, show colour and are cloned. A test creates its host first, spawns agents from the
 * template with a config, changes their state, then steps the host. Contacts, timers and
 * velocities only advance in those steps, so assertions come after them. Where a time is checked
 * to the frame, the frame is 0.125 s, which a float holds exactly, so sums of frames land on the
 * cure time without drift.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

public class AgentTests
{
    /// <summary>
    /// The first three members must keep the numeric order of InfectionState, because a start is
    /// cast to it by number. Cured stands apart, since an agent gets there only through its timer.
    /// </summary>
    public enum Start { Normal, PreInfected, Infected, Cured }

    /// <summary>Reads every agent's velocity in each physics step, after the agents have set theirs.</summary>
    private sealed class VelocityProbe : ScriptComponent
    {
        /// <summary>
        /// Its order fixes the order within each entry of Speeds, so index i means the same agent
        /// in both.
        /// </summary>
        public EngineAgent[] Watched = [];
        /// <summary>
        /// Holds one array per physics step, not per frame.
        /// </summary>
        public readonly List<float[]> Speeds = new();

        public override void OnPhysicsStep() =>
            Speeds.Add(Watched.Select(a => a.GetComponent<Body2D>()!.Velocity.Length()).ToArray());
    }

    /// <summary>
    /// Cured is only infected here: the caller must give the agent a short cure time and step past
    /// it. Normal needs no call, so it has no case.
    /// </summary>
    private static void Bring(EngineAgent agent, Start state)
    {
        switch (state)
        {
            case Start.PreInfected: agent.Preinfect(); break;
            case Start.Infected or Start.Cured: agent.Infect(); break;
        }
    }

    /// <summary>
    /// Besides the infected toucher, the rows show that pre-infected and cured agents pass nothing
    /// on, and that a cured agent cannot catch it again while a pre-infected one can.
    /// </summary>
    [Theory]
    [InlineData(Start.Infected, Start.Normal, InfectionState.Infected)]
    [InlineData(Start.Infected, Start.PreInfected, InfectionState.Infected)]
    [InlineData(Start.Infected, Start.Cured, InfectionState.Cured)]
    [InlineData(Start.PreInfected, Start.Normal, InfectionState.Normal)]
    [InlineData(Start.Cured, Start.Normal, InfectionState.Normal)]
    [InlineData(Start.Normal, Start.Normal, InfectionState.Normal)]
    public void Only_an_infected_agent_infects_what_it_touches(Start toucher, Start touched, InfectionState expected)
    {
        // Four frames of 0.125 s make 0.5 s, twice the quick cure time of 0.25 s and far below the
        // slow one of 100 s. So agents meant to be cured are, and infected ones still are infected
        // when the pair meets.
        using var host = Hosts.New(frameDelta: 0.125f);
        var template = SimulationScene.CreateAgentTemplate();
        var quickCure = Configs.New(c => c.actorSecondsToGetCured = 0.25f);
        var slowCure = Configs.New(c => c.actorSecondsToGetCured = 100f);
        // The cured ones heal far apart from everything, before the pair is brought together.
        var a = Agents.Spawn(template, new Vector2(-3, 0), toucher == Start.Cured ? quickCure : slowCure);
        var b = Agents.Spawn(template, new Vector2(3, 0), touched == Start.Cured ? quickCure : slowCure);
        Bring(a, toucher);
        Bring(b, touched);
        host.Step(4);
        // Confirms the toucher's own state before contact; otherwise a row expecting no infection
        // could pass for the wrong reason.
        Assert.Equal(toucher == Start.Cured ? InfectionState.Cured : (InfectionState)(int)toucher, a.InfectionState);

        // Both are moved by hand without Play, so contact depends on the 0.06 gap alone and not on
        // a heading.
        a.Transform.Position = new Vector3(0, 0, 0);
        b.Transform.Position = new Vector3(0.06f, 0, 0);
        host.Step(2);

        Assert.Equal(expected, b.InfectionState);
    }

    [Fact]
    public void Agents_of_the_two_halves_never_meet()
    {
        using var host = Hosts.New();
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New();
        var left = Agents.Spawn(template, new Vector2(0, 0), config, leftSide: true);
        var right = Agents.Spawn(template, new Vector2(0.05f, 0), config, leftSide: false);
        // The control: it lies as far from the infected agent as the right one does, on the other
        // side. Its infection proves that this distance is a contact, so the right agent stays
        // normal because of its layer.
        var sameSide = Agents.Spawn(template, new Vector2(-0.05f, 0), config, leftSide: true);
        left.Infect();

        host.Step(3);

        Assert.Equal(InfectionState.Normal, right.InfectionState);
        Assert.Equal(InfectionState.Infected, sameSide.InfectionState);
        Assert.True(LayerCollisions.IsIgnored(SimulationLayers.Of(leftSide: true), SimulationLayers.Of(leftSide: false)));
    }

    [Fact]
    public void A_wall_bounces_an_agent_without_changing_its_state()
    {
        using var host = Hosts.New();
        var template = SimulationScene.CreateAgentTemplate();
        // The wall needs a layer that collides with the agents', since the layers of the two
        // halves ignore each other.
        var wall = new SceneObject("wall") { Layer = SimulationLayers.Of(leftSide: true) };
        var box = wall.AddComponent<BoxCollider>();
        // Centre 1.5 and width 2 put the near face at x = 0.5, just 0.2 from the agents' centres.
        // At speed 1 they reach it and turn back well within the second that is simulated.
        box.Offset = new Vector2(1.5f, 0);
        box.Size = new Vector2(2, 4);
        box.Material = new SurfaceMaterial("Wall", 0f, 1f);
        var config = Configs.New(c => c.actorSpeed = 1f);
        var normal = Agents.Spawn(template, new Vector2(0.3f, 0.5f), config);
        var infected = Agents.Spawn(template, new Vector2(0.3f, -0.5f), config);
        infected.Infect();
        normal.Play();
        infected.Play();
        // Set after Play, so both head straight for the wall whatever velocity Play left in the
        // body.
        normal.GetComponent<Body2D>()!.Velocity = new Vector2(1, 0);
        infected.GetComponent<Body2D>()!.Velocity = new Vector2(1, 0);

        host.StepSeconds(1);

        Assert.True(normal.GetComponent<Body2D>()!.Velocity.X < 0);
        Assert.True(infected.GetComponent<Body2D>()!.Velocity.X < 0);
        Assert.Equal(InfectionState.Normal, normal.InfectionState);
        Assert.Equal(InfectionState.Infected, infected.InfectionState);
    }

    [Fact]
    public void An_infected_agent_heals_after_its_cure_time_and_a_second_infection_does_not_extend_it()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var agent = Agents.Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, Configs.New(c => c.actorSecondsToGetCured = 8f));
        // Lets 0.375 s pass first, so a cure time counted from the spawn rather than from the
        // infection would end too early and fail.
        host.Step(3);
        agent.Infect();
        host.StepSeconds(4);
        agent.Infect();

        // The time since the first infection is now 4 + 3.875 = 7.875 s, one frame short of 8. The
        // next step completes it. Had the second call restarted the timer, the cure would come
        // only at 12 s.
        host.StepSeconds(4 - 0.125);
        Assert.Equal(InfectionState.Infected, agent.InfectionState);
        host.Step();
        Assert.Equal(InfectionState.Cured, agent.InfectionState);

        // Immunity lasts: a cured agent ignores a new infection, even after more than twice the
        // cure time.
        agent.Infect();
        host.StepSeconds(20);
        Assert.Equal(InfectionState.Cured, agent.InfectionState);
    }

    [Fact]
    public void Stop_halts_the_agent_and_cancels_its_cure()
    {
        using var host = Hosts.New();
        var agent = Agents.Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, Configs.New(c => c.actorSecondsToGetCured = 1f));
        agent.Infect();
        agent.Play();
        host.Step(5);
        // Shows that the agent was really moving, without which the zero velocity after Stop would
        // prove nothing.
        Assert.NotEqual(Vector2.Zero, agent.GetComponent<Body2D>()!.Velocity);

        agent.Stop();
        // Five times the cure time, so a timer that survived Stop would have healed the agent.
        host.StepSeconds(5);

        Assert.Equal(InfectionState.Infected, agent.InfectionState);
        Assert.Equal(Vector2.Zero, agent.GetComponent<Body2D>()!.Velocity);
    }

    [Fact]
    public void The_colour_follows_the_state_with_the_opacity_of_moving_or_static_agents()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => c.actorSecondsToGetCured = 1f);
        var moving = Agents.Spawn(template, new Vector2(-1, 0), config);
        var still = Agents.Spawn(template, new Vector2(1, 0), config, isStatic: true);
        Color Shown(EngineAgent a) => a.GetComponentInChildren<SpriteView>()!.Color;

        host.Step();
        Assert.Equal(Configs.Normal.WithAlpha(1f), Shown(moving));
        Assert.Equal(Configs.Normal.WithAlpha(EngineAgent.StaticAlpha), Shown(still));

        // A pre-infected agent is shown in the same colour as an infected one, so the two differ
        // in behaviour but not on screen.
        moving.Preinfect();
        still.Infect();
        host.Step();
        Assert.Equal(Configs.Infected.WithAlpha(1f), Shown(moving));
        Assert.Equal(Configs.Infected.WithAlpha(EngineAgent.StaticAlpha), Shown(still));

        // With the frame before, 1.125 s have passed since the infection, beyond the cure time of
        // 1 s.
        host.StepSeconds(1);
        Assert.Equal(Configs.Cured.WithAlpha(EngineAgent.StaticAlpha), Shown(still));
    }

    [Fact]
    public void Every_physics_step_forces_moving_agents_back_to_their_speed_and_static_ones_to_rest()
    {
        using var host = Hosts.New(seed: 4);
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => { c.actorSize = 0.2f; c.actorSpeed = 1.5f; });
        var walls = new SceneObject("walls").AddComponent<EngineScreenCollidersWidget>();
        walls.physicsMaterial = new SurfaceMaterial("Wall", 0f, 1f);
        walls.CreateBoundingBoxColliders([new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)], leftSide: true);
        var agents = new List<EngineAgent>();
        for (var i = 0; i < 40; i++)
        {
            // Fills five columns 0.4 apart and eight rows 0.23 apart, both more than the agent
            // size of 0.2. Index 7 lands in column 2, row 1, at (0, -0.57). As a row has an odd
            // number of agents, static and moving ones alternate like a chessboard and are bound
            // to collide.
            var at = new Vector2(-0.8f + 0.4f * (i % 5), -0.8f + 0.23f * (i / 5));
            agents.Add(Agents.Spawn(template, at, config, isStatic: i % 2 == 0));
        }
        agents.ForEach(a => a.Play());
        var probe = new SceneObject("probe").AddComponent<VelocityProbe>();
        probe.Watched = agents.ToArray();
        var startPositions = agents.Select(Agents.Position).ToArray();

        host.StepSeconds(4);

        // Keeps the loop below from passing on few or no samples.
        Assert.True(probe.Speeds.Count > 150);
        foreach (var step in probe.Speeds)
        {
            for (var i = 0; i < agents.Count; i++)
            {
                // Even indices were spawned static and must read exactly zero. Odd ones get a
                // small tolerance, as their length comes from a square root of rounded components.
                if (i % 2 == 0) Assert.Equal(0f, step[i]);
                else Assert.Equal(1.5f, step[i], 1e-4f);
            }
        }
        // The moving ones did hit the static ones, which were pushed but came back to rest.
        var moved = agents.Where((a, i) => i % 2 == 0 && Vector2.Distance(Agents.Position(a), startPositions[i]) > 1e-4f).Count();
        Assert.True(moved > 0);
    }

    [Fact]
    public void An_agent_alone_keeps_exactly_its_speed_through_the_step_and_its_bounces()
    {
        using var host = Hosts.New(seed: 2);
        var walls = new SceneObject("walls").AddComponent<EngineScreenCollidersWidget>();
        walls.physicsMaterial = new SurfaceMaterial("Wall", 0f, 1f);
        walls.CreateBoundingBoxColliders([new(-0.5f, 0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)], leftSide: true);
        var agent = Agents.Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, Configs.New(c => c.actorSpeed = 0.8f));
        agent.Play();
        var body = agent.GetComponent<Body2D>()!;
        var directions = new HashSet<(int, int)>();

        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            Assert.Equal(0.8f, body.Velocity.Length(), 1e-4f);
            // Records only the signs of the heading. Three different pairs, such as (1, 1), (-1,
            // 1) and (-1, -1), show that it turned on both axes.
            directions.Add((Math.Sign(body.Velocity.X), Math.Sign(body.Velocity.Y)));
            Assert.InRange(agent.Transform.Position.X, -0.5f, 0.5f);
            Assert.InRange(agent.Transform.Position.Y, -0.5f, 0.5f);
        }
        Assert.True(directions.Count >= 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_velocity_too_small_to_measure_brings_the_agent_to_rest_instead_of_breaking_the_physics(bool isStatic)
    {
        using var host = Hosts.New();
        var agent = Agents.Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, Configs.New(), isStatic: isStatic);
        agent.Play();
        host.Step();
        var body = agent.GetComponent<Body2D>()!;

        // These are subnormal floats, whose squares underflow to zero. The measured length is then
        // 0 though the vector is not, and scaling it to a speed would divide by zero and spread
        // infinities or NaN into the position.
        body.Velocity = new Vector2(1e-42f, -1e-43f);
        host.Step(3);

        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.True(float.IsFinite(agent.Transform.Position.X) && float.IsFinite(agent.Transform.Position.Y));
    }

    [Fact]
    public void A_copy_of_the_agent_template_keeps_its_physics_settings()
    {
        using var host = Hosts.New();
        var template = SimulationScene.CreateAgentTemplate();

        var copy = Agents.Spawn(template, Vector2.Zero, Configs.New());

        var body = copy.GetComponent<Body2D>()!;
        var collider = copy.GetComponent<DiscCollider>()!;
        // These settings leave speed to the agent alone: no gravity or damping changes it, and
        // contacts cannot make the body spin.
        Assert.Equal((BodyKind.Dynamic, 0f, 0f, true), (body.Kind, body.GravityScale, body.LinearDamping, body.FreezeRotation));
        Assert.Equal(0.5f, collider.Radius);
        Assert.NotNull(collider.Material);
        Assert.Equal((0f, 1f), (collider.Material!.Friction, collider.Material.Bounciness));
        // Compares by reference: the clone must share the sprite, not hold one of its own.
        Assert.Same(Sprite.Circle, copy.GetComponent<SpriteView>()!.Sprite);
    }
}
