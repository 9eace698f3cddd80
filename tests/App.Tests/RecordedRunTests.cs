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
    /// <summary>
    /// A half takes at most 5,000 agents, and only as many as fit at their size: together they may cover
    /// half of the container (717 of the prepared size 0.1, 2,868 of the smallest size the custom settings offer).
    /// </summary>
    [Theory]
    [InlineData(5000, 0.0223607f, true, "")]
    [InlineData(5001, 0.01f, false, "5000")]
    [InlineData(long.MaxValue, 0.01f, false, "5000")]
    [InlineData(717, 0.1f, true, "")]
    [InlineData(718, 0.1f, false, "at most 717 agents of size 0.1 fit")]
    [InlineData(2868, 0.05f, true, "")]
    [InlineData(2869, 0.05f, false, "at most 2868 agents of size 0.05 fit")]
    [InlineData(80, 0.3f, false, "at most 79 agents of size 0.3 fit")]
    public void A_scenario_holds_at_most_five_thousand_agents_per_half_and_only_as_many_as_fit(long actorCount, float actorSize, bool accepted, string reason)
    {
        using var host = Hosts.New();
        var config = Configs.New(c =>
        {
            c.actorCount = actorCount;
            c.actorSize = actorSize;
        });
        var error = Record.Exception(config.Validate);
        if (accepted)
        {
            Assert.Null(error);
        }
        else
        {
            var refused = Assert.IsType<Engine.Core.AssetException>(error);
            Assert.Contains("actorCount", refused.Message);
            Assert.Contains(reason, refused.Message);
        }
    }

    [Fact]
    public void The_largest_population_that_fits_follows_the_agents_area_and_the_container()
    {
        Assert.Equal(717, CrowdingLimit.MaxPopulation(0.1f, 0.2f));
        // Half the size, a quarter of the area: four times as many, up to the 5,000 a half takes.
        Assert.Equal(2868, CrowdingLimit.MaxPopulation(0.05f, 0.2f));
        Assert.Equal(5000, CrowdingLimit.MaxPopulation(0.02f, 0.2f));
        // A higher bottom margin leaves a smaller container.
        Assert.True(CrowdingLimit.MaxPopulation(0.1f, 0.5f) < 717 * 0.7);
        Assert.Equal(0, CrowdingLimit.MaxPopulation(0f, 0.2f));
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
