/*
 * Spawns agents in a test host and checks how they catch, heal, die, move and are removed. Time
 * passes only through host.Step, mostly in frames of 0.125 s, which binary fractions hold exactly,
 * so illnesses end on predictable frames. A contact is made by placing one agent 0.05 beside an
 * infected one and stepping. A HalfDisease is given to agents where incubation or deaths matter,
 * and its seeded generator makes the outcome repeatable.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>The agents' hot state kept in their world's table: order of the illnesses' ends, removal, switched-off agents.</summary>
public class AgentTableTests
{
    /// <summary>
    /// Used for the disease and again to work out the expected result, so both draw the same
    /// numbers.
    /// </summary>
    private const int Seed = 99;

    /// <summary>Agents a unit apart in a row, far enough that none touches another.</summary>
    private static EngineAgent[] Row(int count, SimulationConfig config)
    {
        // Agent i stands at x = -6 + i, and the array keeps the order in which the agents were
        // made.
        var template = SimulationScene.CreateAgentTemplate();
        return Enumerable.Range(0, count).Select(i => Agents.Spawn(template, new Vector2(-6f + i, 0f), config)).ToArray();
    }

    [Fact]
    public void Illnesses_that_end_in_one_frame_draw_for_dying_in_the_order_the_agents_were_made()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var config = Configs.New(c =>
        {
            c.actorSecondsToGetCured = 1f;
            // An even chance gives a mix of dead and cured, which is what makes the order of the
            // draws visible.
            c.FatalityShare = 0.5f;
        });
        var row = Row(12, config);
        var disease = new HalfDisease(config, new RandomGenerator(Seed), () => 0);
        foreach (var agent in row) agent.UseDisease(disease);
        host.Step();

        // Infected last to first in one frame: a timer per infection would end them in that order.
        foreach (var agent in row.Reverse()) agent.Infect();
        // Seven frames of 0.125 s leave the cure time of 1 s one frame short; the next step
        // completes it for the whole row.
        host.StepSeconds(0.875);
        Assert.All(row, a => Assert.Equal(InfectionState.Infected, a.InfectionState));
        host.Step();

        // Replays the draws from a fresh generator with the same seed, one for each agent in the
        // order made: below 0.5 dies, otherwise is cured. An extra draw elsewhere in the disease
        // would shift this sequence.
        var draws = new RandomGenerator(Seed);
        var expected = row.Select(_ => draws.Value < 0.5f ? InfectionState.Dead : InfectionState.Cured).ToArray();
        // The draws must tell the two orders apart, or the test could not fail.
        Assert.NotEqual(expected, expected.Reverse());
        Assert.Equal(expected, row.Select(a => a.InfectionState));
    }

    [Fact]
    public void An_incubation_ends_at_its_time_and_the_illness_then_lasts_its_cure_time()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var config = Configs.New(c =>
        {
            c.actorSecondsToGetCured = 2f;
            c.IncubationSeconds = 1f;
        });
        var template = SimulationScene.CreateAgentTemplate();
        var source = Agents.Spawn(template, new Vector2(-3f, 0f), config);
        var caught = Agents.Spawn(template, new Vector2(3f, 0f), config);
        var disease = new HalfDisease(config, new RandomGenerator(Seed), () => 0);
        source.UseDisease(disease);
        caught.UseDisease(disease);
        source.Infect();
        host.Step();
        // NaN until the handler runs. If it never did, the times computed from it would be NaN too
        // and the checks at the end would fail.
        var exposedAt = double.NaN;
        // The Infected event fires when the agent catches the illness, while its state is still
        // Exposed, so it gives the start of the incubation.
        caught.Infected += (_, _) => exposedAt = host.Runtime.Clock.GameTime;
        caught.Transform.Position = new Vector3(source.Transform.Position.X + 0.05f, 0f, 0f);
        host.Step(2);
        Assert.Equal(InfectionState.Exposed, caught.InfectionState);

        var states = new List<(double Time, InfectionState State)>();
        // 40 frames cover 5 s, enough for 1 s of incubation and 2 s of illness.
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            states.Add((host.Runtime.Clock.GameTime - exposedAt, caught.InfectionState));
        }
        var infectious = states.First(s => s.State == InfectionState.Infected).Time;
        var healed = states.First(s => s.State == InfectionState.Cured).Time;
        Assert.Equal(1.0, infectious, 6);
        // Counted from the catch: 1 s of incubation plus 2 s of illness. The cure time starts when
        // the incubation ends, not at the catch.
        Assert.Equal(3.0, healed, 6);
    }

    [Fact]
    public void Agents_made_after_a_removed_one_still_catch_heal_and_keep_their_speed()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var config = Configs.New(c =>
        {
            c.actorSecondsToGetCured = 1f;
            c.actorSpeed = 0.5f;
        });
        var row = Row(4, config);
        host.Step();
        // Removing the first two moves the places in the table the others depend on; each survivor
        // and each newcomer must still reach its own state.
        EngineObject.Destroy(row[0].SceneObject);
        EngineObject.Destroy(row[1].SceneObject);
        host.Step(2);
        var (source, caught) = (row[2], row[3]);
        // Placed well away from the row, so it must stay healthy: an infection here would mean
        // that it shares state with another agent.
        var late = Agents.Spawn(SimulationScene.CreateAgentTemplate(), new Vector2(4f, 3f), config);

        source.Infect();
        late.Play();
        host.Step(2);
        caught.Transform.Position = new Vector3(source.Transform.Position.X + 0.05f, 0f, 0f);
        host.Step(2);
        Assert.Equal(InfectionState.Infected, caught.InfectionState);
        Assert.Equal(0.5f, late.GetComponent<Body2D>()!.Velocity.Length(), 5);

        // Longer than the cure time of 1 s, so both illnesses are over whichever of the last
        // frames the catch fell in.
        host.StepSeconds(1.5);
        Assert.Equal(InfectionState.Cured, source.InfectionState);
        Assert.Equal(InfectionState.Cured, caught.InfectionState);
        Assert.Equal(InfectionState.Normal, late.InfectionState);
    }

    [Fact]
    public void A_switched_off_agent_keeps_no_speed_until_it_is_on_again()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var agent = Agents.Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, Configs.New(c => c.actorSpeed = 0.5f));
        agent.Play();
        host.Step(2);
        var body = agent.GetComponent<Body2D>()!;
        Assert.Equal(0.5f, body.Velocity.Length(), 5);

        agent.Enabled = false;
        // A speed of 2 is set by hand while the agent is off. It must stay, since only agents that
        // are on are brought back to their set speed.
        body.Velocity = new Vector2(2f, 0f);
        host.Step(2);
        Assert.Equal(new Vector2(2f, 0f), body.Velocity);

        agent.Enabled = true;
        host.Step();
        // Back on, the speed returns to 0.5 within one frame and the direction is kept: (2, 0)
        // becomes (0.5, 0).
        Assert.Equal(new Vector2(0.5f, 0f), body.Velocity);
    }

    [Fact]
    public void A_switched_off_agent_catches_nothing_and_catches_again_once_on()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        // 100 s of illness outlasts the test, so the source stays infectious throughout.
        var config = Configs.New(c => c.actorSecondsToGetCured = 100f);
        var template = SimulationScene.CreateAgentTemplate();
        var source = Agents.Spawn(template, new Vector2(-3f, 0f), config);
        var off = Agents.Spawn(template, new Vector2(3f, 0f), config);
        source.Infect();
        host.Step();
        off.Enabled = false;
        off.Transform.Position = new Vector3(source.Transform.Position.X + 0.05f, 0f, 0f);
        host.Step(2);
        Assert.Equal(InfectionState.Normal, off.InfectionState);

        // The agent is moved away for two frames before it comes back, so the second approach is a
        // new contact and not the old one going on.
        off.Enabled = true;
        off.Transform.Position = new Vector3(3f, 0f, 0f);
        host.Step(2);
        off.Transform.Position = new Vector3(source.Transform.Position.X + 0.05f, 0f, 0f);
        host.Step(2);
        Assert.Equal(InfectionState.Infected, off.InfectionState);
    }

    [Fact]
    public void A_failing_handler_of_one_catch_leaves_the_other_contacts_of_the_step_their_catch()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var config = Configs.New(c => c.actorSecondsToGetCured = 100f);
        var template = SimulationScene.CreateAgentTemplate();
        var source = Agents.Spawn(template, new Vector2(0f, 0f), config);
        var first = Agents.Spawn(template, new Vector2(-3f, 0f), config);
        var second = Agents.Spawn(template, new Vector2(3f, 0f), config);
        var reported = new List<Exception>();
        // A handler's exception does not come out of host.Step; it is reported through this event,
        // where the test gathers it.
        host.Runtime.UnhandledException += reported.Add;
        first.Infected += (_, _) => throw new InvalidOperationException("handler failed");
        source.Infect();
        host.Step();

        // One agent on each side of the source, placed before the same step, so both catches are
        // handled together and the first one's failure could cost the second its own.
        first.Transform.Position = new Vector3(-0.05f, 0f, 0f);
        second.Transform.Position = new Vector3(0.05f, 0f, 0f);
        host.Step(2);

        // The agent whose handler threw is infected as well: the failure does not undo the catch.
        Assert.Equal(InfectionState.Infected, first.InfectionState);
        Assert.Equal(InfectionState.Infected, second.InfectionState);
        Assert.Equal("handler failed", Assert.Single(reported).Message);
    }

    [Fact]
    public void A_running_crowd_allocates_nothing_per_frame_while_agents_catch_and_heal()
    {
        using var host = Hosts.New();
        var config = Configs.New(c =>
        {
            // A short illness makes agents heal during the 60 measured frames, so that healing is
            // measured along with catching.
            c.actorSecondsToGetCured = 0.5f;
            c.actorSpeed = 1f;
        });
        // Four walls around the origin with inner faces at 0.7 (0.75 less half of 0.1). They keep
        // the crowd close together, so contacts go on.
        Box(new Vector2(0f, 0.75f), new Vector2(1.6f, 0.1f));
        Box(new Vector2(0f, -0.75f), new Vector2(1.6f, 0.1f));
        Box(new Vector2(0.75f, 0f), new Vector2(0.1f, 1.6f));
        Box(new Vector2(-0.75f, 0f), new Vector2(0.1f, 1.6f));
        var template = SimulationScene.CreateAgentTemplate();
        // Eight by eight agents 0.13 apart, from -0.5 to 0.41 both ways: i % 8 is the column and i
        // / 8, a whole-number division, the row.
        var crowd = Enumerable.Range(0, 64).Select(i => Agents.Spawn(template, new Vector2(-0.5f + i % 8 * 0.13f, -0.5f + i / 8 * 0.13f), config)).ToArray();
        var infections = 0;
        foreach (var agent in crowd) agent.Infected += (_, _) => infections++;
        foreach (var agent in crowd) agent.Play();
        crowd[0].Infect();
        // Lets one-time costs such as compiling methods and growing buffers fall before the
        // measuring starts.
        host.Step(30);

        // This counter covers the calling thread only; allocations made on other threads would not
        // appear in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var infectionsBefore = infections;
        host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A crowd without new infections could allocate nothing and pass, without having tested
        // the catching at all.
        Assert.True(infections > infectionsBefore, "no agent caught the infection while measured");
        Assert.Equal(0, allocated);

        static void Box(Vector2 at, Vector2 size)
        {
            var wall = new SceneObject("wall") { Layer = SimulationLayers.Of(true) };
            wall.Transform.Position = new Vector3(at, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = new SurfaceMaterial("Elastic", 0, 1);
        }
    }
}
