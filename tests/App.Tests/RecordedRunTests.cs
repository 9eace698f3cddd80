using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>
/// A long run with a crowd replayed against the counts recorded from the same run before the engine and
/// the agents were made faster: any change of behaviour hidden in an optimisation (a contact lost or
/// delivered twice, bodies stepped in another order, a colour or timer missed) changes some count.
/// The fixture is written by the scene benchmark's "record" mode with the same set-up as below.
/// </summary>
public sealed class RecordedRunTests
{
    private const int AgentsPerHalf = 2000;
    private const int Seed = 1;

    /// <summary>The benchmark's rule: a crowd of thousands gets smaller agents so that it fits its container.</summary>
    private static readonly float AgentSize = 0.1f * MathF.Sqrt(250f / AgentsPerHalf);

    [Fact]
    public void A_crowd_of_two_thousand_per_half_reports_the_recorded_counts_frame_by_frame()
    {
        var expected = ReadFixture();
        Assert.True(expected.Count >= 600, "the fixture holds too few frames");
        // The recording must cover an epidemic, not a population standing still.
        Assert.Contains(expected, row => row[3] > 0 && row[6] > 0);

        using var host = Hosts.New(seed: Seed);
        var errors = host.CatchErrors();
        var service = CrowdScenes.CrowdScene(host, AgentsPerHalf, AgentSize);
        service.Play();

        var latest = new long[6];
        var reports = new int[2];
        foreach (var view in Engine.Core.EngineObject.FindAll<EngineSimulationView>())
        {
            var side = view.IsLeftSide() ? 0 : 1;
            view.GetStatsService().StatsStream.Subscribe(status =>
            {
                reports[side]++;
                latest[side * 3] = status.Counts[InfectionState.Normal];
                latest[side * 3 + 1] = status.Counts[InfectionState.Infected];
                latest[side * 3 + 2] = status.Counts[InfectionState.Cured];
            });
        }

        foreach (var row in expected)
        {
            host.Step();
            Assert.Equal(row[0], host.FrameCount);
            var actual = latest.ToArray();
            if (!actual.SequenceEqual(row[1..]))
                Assert.Fail($"frame {row[0]}: expected {string.Join(",", row[1..])}, counted {string.Join(",", actual)}");
        }
        Assert.Equal(new[] { expected.Count, expected.Count }, reports);
        Assert.Empty(errors);
    }

    private static List<long[]> ReadFixture([CallerFilePath] string here = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "RecordedRun2000.csv");
        var lines = File.ReadAllLines(path);
        var header = lines.First(l => l.StartsWith('#'));
        Assert.Contains($"agents per half {AgentsPerHalf}, seed {Seed}, size {AgentSize.ToString(CultureInfo.InvariantCulture)},", header);
        return lines
            .Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("frame"))
            .Select(l => l.Split(',').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToList();
    }
}

/// <summary>The largest crowd a half takes: scenario files hold it, the spawner places it and the walls keep it in.</summary>
public sealed class CrowdLimitTests
{
    [Theory]
    [InlineData(5000, true)]
    [InlineData(5001, false)]
    [InlineData(long.MaxValue, false)]
    public void A_scenario_holds_at_most_five_thousand_agents_per_half(long actorCount, bool accepted)
    {
        using var host = Hosts.New();
        var config = Configs.New(c => c.actorCount = actorCount);
        var error = Record.Exception(config.Validate);
        if (accepted)
        {
            Assert.Null(error);
        }
        else
        {
            var refused = Assert.IsType<Engine.Core.AssetException>(error);
            Assert.Contains("actorCount", refused.Message);
            Assert.Contains("5000", refused.Message);
        }
    }

    [Fact]
    public void Five_thousand_agents_per_half_spawn_inside_their_containers_and_stay_there_while_they_run()
    {
        const int agents = (int)SimulationConfig.MaxActorCount;
        using var host = Hosts.New(seed: 3);
        var errors = host.CatchErrors();
        var service = CrowdScenes.CrowdScene(host, agents, 0.1f * MathF.Sqrt(250f / agents));
        service.Play();
        host.Step(45);

        foreach (var manager in Engine.Core.EngineObject.FindAll<EngineAgentManagerWidget>())
        {
            var view = manager.GetComponentInParent<EngineSimulationView>()!;
            var colliders = (EngineScreenCollidersWidget)view.GetScreenCollidersWidget();
            var config = view.IsLeftSide() ? service.LeftSideConfig : service.RightSideConfig;
            var corners = colliders.GetScreenCornerPoints(config.containerBottomMargin, view.IsLeftSide());
            var population = Agents.Children(manager);
            Assert.Equal(agents, population.Length);
            var slack = config.actorSize; // a bounce may press an agent into a wall by a fraction of its size
            Assert.All(population, agent =>
            {
                var p = Agents.Position(agent);
                Assert.InRange(p.X, corners[0].X - slack, corners[1].X + slack);
                Assert.InRange(p.Y, corners[2].Y - slack, corners[0].Y + slack);
            });
            Assert.Equal(agents, new[] { InfectionState.Normal, InfectionState.Infected, InfectionState.Cured }.Sum(manager.CountAgents));
        }
        Assert.Empty(errors);
    }
}

internal static class CrowdScenes
{
    /// <summary>The simulation scene with both halves rebuilt from their own scenarios at another population and agent size.</summary>
    public static Vantor.App.Simulation.Core.SimulationService CrowdScene(HeadlessHost host, int agentsPerHalf, float agentSize)
    {
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();
        var service = ServiceLocator.SimulationService();
        foreach (var left in new[] { true, false })
        {
            var copy = Engine.Core.EngineObject.Clone(left ? service.LeftSideConfig : service.RightSideConfig);
            copy.actorCount = agentsPerHalf;
            copy.actorSize = agentSize;
            service.SetSimulationConfig(left, copy);
        }
        host.Step();
        return service;
    }
}
