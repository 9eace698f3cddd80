/*
 * Checks how SimulationPresenter drives one half of the simulation, with fakes for the view, the
 * colliders and the agents around a SimulationService and a StatsService. Build connects them;
 * after that a test calls the service or steps the host, and the fakes write the calls they
 * receive to one shared log. Comparing that log with an expected list checks the calls, their
 * arguments and their order across both fakes at once. Tests clear the log after the set-up when
 * only the effect of a later action matters.
 */
using System.Numerics;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Simulation.Presentation;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Tests;

public class PresenterTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so the log starts
    /// empty.
    /// </summary>
    private readonly List<string> log = new();

    private sealed class FakeView(bool leftSide, ScreenCollidersWidget colliders, AgentManagerWidget agents) : SimulationView
    {
        public bool IsLeftSide() => leftSide;
        public ScreenCollidersWidget GetScreenCollidersWidget() => colliders;
        public AgentManagerWidget GetAgentManagerWidget() => agents;
    }

    private sealed class FakeColliders(List<string> log) : ScreenCollidersWidget
    {
        /// <summary>
        /// Ordered top left, top right, bottom left, bottom right. The same array is returned on
        /// each call, which lets tests check by reference that it was passed on.
        /// </summary>
        public readonly Vector2[] Corners = [new(-3, 2), new(-1, 2), new(-3, -1), new(-1, -1)];
        /// <summary>
        /// Collects the corners given to the walls, to the lockdown and, through FakeAgents, to the
        /// spawning.
        /// </summary>
        public readonly List<Vector2[]> CornersUsed = new();

        public Vector2[] GetScreenCornerPoints(float bottomMargin, bool leftSide)
        {
            log.Add($"corners {bottomMargin} {leftSide}");
            return Corners;
        }

        public void CreateBoundingBoxColliders(Vector2[] points, bool leftSide)
        {
            CornersUsed.Add(points);
            log.Add($"walls {leftSide}");
        }

        public void CreateLockdown(Vector2[] cornerPoints, float heightFactor, bool leftSide)
        {
            CornersUsed.Add(cornerPoints);
            log.Add($"lockdown {heightFactor} {leftSide}");
        }

        public void ClearAllColliders() => log.Add("clear colliders");
        public void StartLockdownMovement(float lockdownSeconds, float secondsToClose) => log.Add($"start barrier {lockdownSeconds} {secondsToClose}");
        public void StopLockdownMovement() => log.Add("stop barrier");
    }

    private sealed class FakeAgents(List<string> log, FakeColliders colliders) : AgentManagerWidget
    {
        /// <summary>
        /// The values differ so that a mixed-up state shows. PreInfected has a count although
        /// reports must leave it out, and tests change entries between frames to see later reports
        /// follow.
        /// </summary>
        public readonly Dictionary<InfectionState, long> Counts = new()
        {
            [InfectionState.Normal] = 40,
            [InfectionState.PreInfected] = 99,
            [InfectionState.Infected] = 7,
            [InfectionState.Cured] = 3,
        };

        public void SetConfig(SimulationConfig simulationConfig) => log.Add($"config {simulationConfig.Name}");

        public void SpawnAgents(Vector2[] cornerPoints, long actorCount, float staticPercentage, bool isLeftSide, bool hasLockdown, float lockdownHeight)
        {
            colliders.CornersUsed.Add(cornerPoints);
            log.Add($"spawn {actorCount} {staticPercentage} {isLeftSide} {hasLockdown} {lockdownHeight}");
        }

        public void PreinfectLastAgent() => log.Add("preinfect");
        public void InfectLastAgent() => log.Add("infect");

        public long CountAgents(InfectionState infectionState)
        {
            log.Add($"count {infectionState}");
            // A state without an entry, such as Exposed, throws here, so asking for it would not
            // go unnoticed.
            return Counts[infectionState];
        }

        public void Play() => log.Add("play agents");
        public void Stop() => log.Add("stop agents");
        public void ClearAgents() => log.Add("clear agents");
    }

    /// <summary>
    /// Set by Build, so that a test can change the counts while the simulation plays.
    /// </summary>
    private FakeAgents? agents;

    private (SimulationService Service, StatsService Stats, FakeColliders Colliders) Build(bool leftSide, SimulationConfig left, SimulationConfig right)
    {
        var service = new SimulationService(left, right);
        var colliders = new FakeColliders(log);
        var stats = new StatsService();
        agents = new FakeAgents(log, colliders);
        // The presenter is not kept: its constructor builds the half and connects it to the
        // service, so the log already holds the build when Build returns.
        _ = new SimulationPresenter(new FakeView(leftSide, colliders, agents), stats, service);
        return (service, stats, colliders);
    }

    private static SimulationConfig Named(string name, Action<SimulationConfig>? edit = null)
    {
        var config = Configs.New(edit);
        // Set after the edit, so the name seen in the log's "config" line is the one passed in.
        config.Name = name;
        return config;
    }

    [Fact]
    public void Creation_builds_the_half_once_in_order_from_one_set_of_corners()
    {
        using var host = Hosts.New();
        var left = Named("L", c => { c.actorCount = 12; c.staticPercentage = 0.5f; c.containerBottomMargin = 0.25f; });

        var (_, _, colliders) = Build(true, left, Named("R"));

        Assert.Equal(new[]
        {
            "clear agents", "corners 0.25 True", "config L", "spawn 12 0.5 True False 0.3", "clear colliders", "walls True", "preinfect",
        }, log);
        // With a single "corners" line in the log, this shows that the corners were computed once
        // and shared by the spawning and the walls.
        Assert.All(colliders.CornersUsed, used => Assert.Same(colliders.Corners, used));
    }

    [Fact]
    public void A_lockdown_scenario_adds_the_barrier_after_the_walls_and_starts_it_on_play()
    {
        using var host = Hosts.New();
        var right = Named("R", c => { c.hasLockdown = true; c.lockdownHeight = 0.4f; c.lockdownSeconds = 3; c.lockdownSecondsToOpen = 2; });
        // The presenter is on the right side here, so the log must show R and its values, not L.
        var (service, _, colliders) = Build(false, Named("L"), right);

        Assert.Equal(new[]
        {
            "clear agents", "corners 0.2 False", "config R", "spawn 50 0 False True 0.4", "clear colliders", "walls False", "lockdown 0.4 False", "preinfect",
        }, log);
        // Spawning, walls and lockdown each received the corners.
        Assert.Equal(3, colliders.CornersUsed.Count);
        Assert.All(colliders.CornersUsed, used => Assert.Same(colliders.Corners, used));

        log.Clear();
        service.Play();
        // The infection comes before the agents start, and the barrier gets lockdownSeconds first,
        // then lockdownSecondsToOpen.
        Assert.Equal(new[] { "infect", "play agents", "start barrier 3 2" }, log);
    }

    [Fact]
    public void Play_infects_first_then_reports_every_frame_from_the_next_one_until_stop()
    {
        using var host = Hosts.New();
        var (service, stats, _) = Build(true, Named("L"), Named("R"));
        var reports = new List<SimulationStatus>();
        stats.StatsStream.Subscribe(reports.Add);
        // Stepping the host before Play must not produce reports.
        host.Step(3);
        Assert.Empty(reports);
        log.Clear();

        service.Play();
        Assert.Equal(new[] { "infect", "play agents" }, log);
        // Play itself reports nothing; the first report comes with the next step.
        Assert.Empty(reports);

        host.Step();
        Assert.Equal(new[] { "infect", "play agents", "count Normal", "count Infected", "count Cured" }, log);
        var first = Assert.Single(reports);
        Assert.Equal(new[] { InfectionState.Normal, InfectionState.Infected, InfectionState.Cured }, first.Counts.Keys);
        Assert.Equal(new long[] { 40, 7, 3 }, first.Counts.Values);

        host.Step(2);
        Assert.Equal(3, reports.Count);
        // A reader may keep what it was given: a later frame's change leaves the kept records as they
        // were, and no kept map can be written to.
        agents!.Counts[InfectionState.Infected] = 8;
        agents.Counts[InfectionState.Normal] = 39;
        host.Step();
        Assert.Equal(new long[] { 39, 8, 3 }, reports[3].Counts.Values);
        Assert.All(reports.Take(3), kept => Assert.Equal(new long[] { 40, 7, 3 }, kept.Counts.Values));
        // The map must not even implement the writable interface, so a reader cannot cast its way
        // to changing it.
        Assert.All(reports, kept => Assert.False(kept.Counts is IDictionary<InfectionState, long>));

        log.Clear();
        service.Stop();
        // The barrier is told to stop even though this scenario has no lockdown and never started
        // one.
        Assert.Equal(new[] { "stop agents", "stop barrier" }, log);
        host.Step(3);
        // One, two and one steps gave four reports; the three steps after Stop add none.
        Assert.Equal(4, reports.Count);
    }

    [Fact]
    public void Play_without_lockdown_starts_no_barrier_and_a_second_play_keeps_one_report_per_frame()
    {
        using var host = Hosts.New();
        var (service, stats, _) = Build(true, Named("L"), Named("R"));
        var reports = 0;
        stats.StatsStream.Subscribe(_ => reports++);
        log.Clear();

        service.Play();
        service.Play();
        host.Step(4);

        Assert.DoesNotContain(log, line => line.StartsWith("start barrier"));
        // One report for each of the four steps. If the second Play added another reporting loop
        // beside the first, there would be eight.
        Assert.Equal(4, reports);
    }

    [Fact]
    public void Reset_and_the_own_sides_scenario_change_rebuild_from_the_services_current_record()
    {
        using var host = Hosts.New();
        var (service, _, _) = Build(true, Named("L"), Named("R"));
        log.Clear();

        service.SetSimulationConfig(false, Named("R2"));
        // A change to the other half's scenario must not touch this half at all.
        Assert.Empty(log);

        var next = Named("L2", c => c.actorCount = 7);
        service.SetSimulationConfig(true, next);
        Assert.Equal(new[] { "clear agents", "corners 0.2 True", "config L2", "spawn 7 0 True False 0.3", "clear colliders", "walls True", "preinfect" }, log);

        log.Clear();
        service.Play();
        service.Stop();
        service.Reset();
        // Reset builds from L2, the scenario set last, and not from the L that the presenter was
        // created with.
        Assert.Equal(new[]
        {
            "infect", "play agents",
            "stop agents", "stop barrier",
            "clear agents", "corners 0.2 True", "config L2", "spawn 7 0 True False 0.3", "clear colliders", "walls True", "preinfect",
        }, log);
    }
}
