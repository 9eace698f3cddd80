/*
 * Boots a ComparisonWorld with the same scenario on both sides and reads the agents of each half
 * straight from the scene. Paired halves are compared twice, once after Boot and once after
 * PressStart, since the directions and the infected first case are there only after the start. The
 * unpaired test changes nothing but the Paired flag and expects the halves to differ.
 */
using System.Numerics;
using Engine.Physics2D;
using Vantor.App.Comparison;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Cli.Tests;

public sealed class PairedRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A population of small agents that hardly ever touch: both halves share one physics world, which
    /// settles touching agents in its own order, so only untouched agents keep their start exactly.
    /// </summary>
    private string Sparse(string from) => temp.Scenario(from + ".json", j =>
    {
        // The paired test expects exactly this count, so two empty halves cannot pass as alike.
        j["actorCount"] = 8;
        j["actorSize"] = 0.02;
    }, from);

    /// <summary>
    /// The three arrays are read from one list of agents, so the same index means the same agent in
    /// each.
    /// </summary>
    private sealed record Half(Vector2[] Positions, Vector2[] Velocities, InfectionState[] States);

    /// <summary>Each agent's place relative to its container's bottom-left corner, its velocity and its state.</summary>
    private static Half Read(bool leftSide, SimulationConfig config)
    {
        // Single throws unless exactly one view exists for the side, so a half that is missing or
        // doubled stops the test here.
        var view = Engine.Core.EngineObject.FindAll<EngineSimulationView>().Single(v => v.IsLeftSide() == leftSide);
        // The halves lie at different places on the screen; measuring from the corner of each
        // container makes their positions comparable.
        var corner = view.screenCollidersWidget!.GetScreenCornerPoints(config.containerBottomMargin, leftSide)[2];
        var manager = view.agentManagerWidget!.Transform;
        // The order of the children gives each agent its index, so agent i on the left is held
        // against agent i on the right, and States[^1] is the last child.
        var agents = Enumerable.Range(0, manager.ChildCount).Select(i => manager.GetChild(i).SceneObject.GetComponent<EngineAgent>()!).ToArray();
        return new Half(
            agents.Select(a => new Vector2(a.Transform.Position.X, a.Transform.Position.Y) - corner).ToArray(),
            agents.Select(a => a.GetComponent<Body2D>()!.Velocity).ToArray(),
            agents.Select(a => a.InfectionState).ToArray());
    }

    /// <summary>
    /// Compares to four decimals, since subtracting two different corners leaves small float
    /// differences. The lengths are checked first, so the loop cannot run past the shorter array.
    /// </summary>
    private static void AssertAlike(Vector2[] a, Vector2[] b)
    {
        Assert.Equal(a.Length, b.Length);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].X, b[i].X, 4);
            Assert.Equal(a[i].Y, b[i].Y, 4);
        }
    }

    [Theory]
    [InlineData("Free")]
    [InlineData("Lockdown")]
    [InlineData("Distancing75")]
    public void Paired_halves_with_the_same_scenario_start_alike(string from)
    {
        var scenario = ScenarioChoice.Resolve(Sparse(from), out _)!;
        // Without autoplay the test presses Start itself, which leaves room for a reading before
        // it.
        using var world = new ComparisonWorld(new RunRequest { Left = scenario, Right = scenario, Seed = 17, Paired = true, Seconds = 1 }, autoplay: false);
        world.Boot();
        var (leftBefore, rightBefore) = (Read(true, world.LeftConfig), Read(false, world.RightConfig));

        world.PressStart();
        var (left, right) = (Read(true, world.LeftConfig), Read(false, world.RightConfig));

        Assert.Equal(8, leftBefore.Positions.Length);
        AssertAlike(leftBefore.Positions, rightBefore.Positions);
        Assert.Equal(leftBefore.States, rightBefore.States);
        // The last agent is the first case: marked before the start, infected after it.
        Assert.Equal(InfectionState.PreInfected, leftBefore.States[^1]);
        // After Start: the same directions on both sides and the same first case, now infected.
        AssertAlike(left.Velocities, right.Velocities);
        // Two halves standing still would also have equal velocities, so at least one agent must
        // move.
        Assert.Contains(left.Velocities, v => v != Vector2.Zero);
        Assert.Equal(left.States, right.States);
        Assert.Equal(InfectionState.Infected, left.States[^1]);
    }

    [Fact]
    public void Unpaired_halves_draw_from_the_shared_generator_and_start_apart()
    {
        var scenario = ScenarioChoice.Resolve(Sparse("Free"), out _)!;
        using var world = new ComparisonWorld(new RunRequest { Left = scenario, Right = scenario, Seed = 17, Paired = false, Seconds = 1 }, autoplay: false);
        world.Boot();

        var (left, right) = (Read(true, world.LeftConfig), Read(false, world.RightConfig));

        // The first agent is enough: with pairing, this same seed would give both halves equal
        // positions.
        Assert.NotEqual(left.Positions[0], right.Positions[0]);
    }
}
