using System.Numerics;
using Vantor.App.Comparison;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>How the whole simulation moves over long runs: halves that cannot tell each other apart, and true bounces.</summary>
public sealed class PhysicsRunTests
{
    /// <summary>
    /// A lockdown's barriers open outwards, the left one to the left and the right one to the right, so
    /// from then on the halves are mirror images rather than copies: they are compared until it opens.
    /// </summary>
    [Theory]
    [InlineData("Free", 7, 40)]
    [InlineData("Distancing75", 9, 40)]
    [InlineData("Lockdown", 8, 10)]
    public void Paired_halves_with_the_same_scenario_count_alike_for_the_whole_run(string scenario, int seed, double seconds)
    {
        var choice = ScenarioChoice.Resolve(scenario, out var problem) ?? throw new InvalidOperationException(problem);
        using var world = new ComparisonWorld(new RunRequest { Left = choice, Right = choice, Seed = seed, Paired = true, Seconds = seconds });
        world.Boot();
        world.PressStart();
        Assert.True(world.RunToEnd(CancellationToken.None));
        var result = world.Collect(withGraphs: false);

        Assert.Equal(result.Left.Rows.Count, result.Right.Rows.Count);
        var firstDifference = result.Left.Rows.Zip(result.Right.Rows).FirstOrDefault(p => p.First != p.Second);
        Assert.True(firstDifference == default, $"the halves part at frame {firstDifference.First.Frame}: {firstDifference.First} against {firstDifference.Second}");
        // An epidemic ran, so agents met each other many times.
        Assert.Contains(result.Left.Rows, r => r.Infected > 2);

        var (left, right) = (Velocities(true), Velocities(false));
        Assert.Equal(left, right);
        Assert.Contains(left, v => v != Vector2.Zero);
    }

    private static Vector2[] Velocities(bool leftSide)
    {
        var manager = Engine.Core.EngineObject.FindAll<EngineAgentManagerWidget>().Single(m => m.GetComponentInParent<EngineSimulationView>()!.IsLeftSide() == leftSide);
        return Agents.Children(manager).Select(a => a.GetComponent<Engine.Physics2D.Body2D>()!.Velocity).ToArray();
    }

    [Fact]
    public void After_a_long_run_agents_are_no_more_often_along_the_walls_than_a_uniform_spread_puts_them()
    {
        using var host = Hosts.New(seed: 4);
        var errors = host.CatchErrors();
        const int agents = 150;
        var service = CrowdScenes.CrowdScene(host, agents, 0.1f);
        service.Play();
        host.Step(60 * 10);

        var manager = Engine.Core.EngineObject.FindAll<EngineAgentManagerWidget>().Single(m => m.GetComponentInParent<EngineSimulationView>()!.IsLeftSide());
        var view = manager.GetComponentInParent<EngineSimulationView>()!;
        var corners = ((EngineScreenCollidersWidget)view.GetScreenCollidersWidget()).GetScreenCornerPoints(service.LeftSideConfig.containerBottomMargin, true);
        var radius = service.LeftSideConfig.actorSize / 2f;
        // Where centres can be, and a band one radius deep along its edges.
        var (x0, x1, y0, y1) = (corners[0].X + radius, corners[1].X - radius, corners[2].Y + radius, corners[0].Y - radius);
        var band = radius;
        var uniformShare = 1.0 - (x1 - x0 - 2 * band) * (y1 - y0 - 2 * band) / ((x1 - x0) * (y1 - y0));

        long near = 0, seen = 0;
        for (var sample = 0; sample < 300; sample++)
        {
            host.Step(6);
            foreach (var agent in Agents.Children(manager))
            {
                var p = Agents.Position(agent);
                seen++;
                if (p.X - x0 < band || x1 - p.X < band || p.Y - y0 < band || y1 - p.Y < band) near++;
            }
        }

        var share = near / (double)seen;
        // Agents that slid along the walls instead of bouncing off would line them: several times this.
        Assert.True(share < 1.5 * uniformShare, $"{share:P1} of agents along the walls, a uniform spread gives {uniformShare:P1}");
        Assert.True(share > 0.5 * uniformShare, $"only {share:P1} of agents along the walls, a uniform spread gives {uniformShare:P1}");
        Assert.Empty(errors);
    }
}
