/*
 * Runs the whole simulation scene without a window and checks both halves from start to reset. A
 * test loads the scene, subscribes to a half's statistics through Record, drives it through the
 * shared SimulationService, and steps the host to let time pass. Subscriptions come before Play
 * because the stream does not replay earlier reports. Fixed seeds keep the longer runs repeatable,
 * so changes to the order of random draws can shift their outcome.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Tests;

public class SimulationRunTests
{
    /// <summary>
    /// Single doubles as a check: it throws if a side has no view or more than one.
    /// </summary>
    private static EngineSimulationView View(bool leftSide) =>
        Engine.Core.EngineObject.FindAll<EngineSimulationView>().Single(v => v.IsLeftSide() == leftSide);

    private static EngineAgentManagerWidget Manager(bool leftSide) => View(leftSide).agentManagerWidget!;

    /// <summary>
    /// The returned list keeps growing while the host steps, so later assertions see new reports
    /// without subscribing again.
    /// </summary>
    private static List<SimulationStatus> Record(bool leftSide)
    {
        var reports = new List<SimulationStatus>();
        View(leftSide).GetStatsService().StatsStream.Subscribe(reports.Add);
        return reports;
    }

    [Fact]
    public void At_start_each_half_stands_still_with_its_first_case_marked_and_reports_nothing()
    {
        using var host = Hosts.WithSimulationScene();
        var errors = host.CatchErrors();
        var service = ServiceLocator.SimulationService();
        var left = Record(true);
        var right = Record(false);

        host.Step(30);

        // Loading again must give the very instances the service holds; equal copies would fail
        // Assert.Same.
        Assert.Same(SimulationScene.LoadScenarios(host.Runtime)[SimulationScene.LeftInitialScenario], service.LeftSideConfig);
        Assert.Same(SimulationScene.LoadScenarios(host.Runtime)[SimulationScene.RightInitialScenario], service.RightSideConfig);
        foreach (var side in new[] { true, false })
        {
            var config = side ? service.LeftSideConfig : service.RightSideConfig;
            var agents = Agents.Children(Manager(side));
            Assert.Equal(config.actorCount, agents.Length);
            Assert.All(agents, a => Assert.Equal(Vector2.Zero, a.GetComponent<Body2D>()!.Velocity));
            // The last agent is the first case. Before Play it is only PreInfected, yet it already
            // wears the infected colour, so the viewer can see where the outbreak will start.
            Assert.Equal(InfectionState.PreInfected, agents[^1].InfectionState);
            Assert.Equal(config.infectedColor.WithAlpha(1f), agents[^1].GetComponent<SpriteView>()!.Color);
            // Full opacity is expected for the rest because neither starting scenario has static
            // agents, which would be drawn with a lower alpha.
            Assert.All(agents.SkipLast(1), a => Assert.Equal(config.normalColor.WithAlpha(1f), a.GetComponent<SpriteView>()!.Color));
            Assert.Equal(Layers.IndexOf(side ? "LeftSim" : "RightSim"), agents[0].SceneObject.Layer);
        }
        Assert.Empty(left);
        Assert.Empty(right);
        // The window is exactly as wide as the user interface's reference, so the canvas scales by height.
        Assert.Equal(1f, Engine.Core.EngineObject.FindFirst<Engine.UI.CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(60, host.Runtime.TargetFrameRate);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 720)]
    [InlineData(3840, 720)]
    [InlineData(720, 1280)]
    public void The_walls_close_both_containers_on_any_screen_shape(int width, int height)
    {
        // The host is built by hand because the test needs its own screen size for each row.
        using var host = new Engine.Hosting.HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height });
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();

        foreach (var side in new[] { true, false })
        {
            var widget = View(side).screenCollidersWidget!;
            var corners = widget.GetScreenCornerPoints(0.2f, side);
            foreach (var edge in new[] { "upperEdge", "lowerEdge" })
            {
                var box = widget.Transform.Find(edge)!.GetComponent<BoxCollider>()!;
                // The box spans its offset plus and minus half its width: offset -2 and width 6
                // reach from -5 to 1. That span must cover the container from corner 0 on the left
                // to corner 1 on the right, or agents could leave through the gap.
                Assert.True(box.Offset.X - box.Size.X / 2f <= corners[0].X, $"{edge} of the {(side ? "left" : "right")} half starts right of the container");
                Assert.True(box.Offset.X + box.Size.X / 2f >= corners[1].X, $"{edge} of the {(side ? "left" : "right")} half ends left of the container");
            }
        }
    }

    /// <summary>
    /// Play has to turn the PreInfected agent into an infected one before the first count. Of 50
    /// agents the report then shows 49, 1 and 0, and the order of the keys is checked as well.
    /// </summary>
    [Fact]
    public void The_first_report_after_play_counts_the_first_case_as_infected()
    {
        using var host = Hosts.WithSimulationScene();
        var reports = Record(true);

        ServiceLocator.SimulationService().Play();
        host.Step();

        var first = Assert.Single(reports);
        Assert.Equal(new[] { InfectionState.Normal, InfectionState.Infected, InfectionState.Cured }, first.Counts.Keys);
        Assert.Equal(new long[] { 49, 1, 0 }, first.Counts.Values);
    }

    [Fact]
    public void A_scenario_change_rebuilds_only_its_half()
    {
        using var host = Hosts.WithSimulationScene();
        var service = ServiceLocator.SimulationService();
        var leftBefore = Agents.Children(Manager(true));
        var rightBefore = Agents.Children(Manager(false));
        var distancing = SimulationScene.LoadScenarios(host.Runtime)[2];

        // Index 2 is the 75 percent distancing scenario. The step after this call lets the
        // replaced agents disappear before the children are read again.
        service.SetSimulationConfig(true, distancing);
        host.Step();

        var leftAfter = Agents.Children(Manager(true));
        Assert.Equal(distancing.actorCount, leftAfter.Length);
        // Agents are compared by identity: none of the old ones may be reused on the left, while
        // on the right the same instances must remain in the same order.
        Assert.Empty(leftAfter.Intersect(leftBefore));
        Assert.Equal(rightBefore, Agents.Children(Manager(false)));
    }

    [Fact]
    public void A_free_run_spreads_and_heals_until_stop_and_reset_starts_afresh()
    {
        using var host = Hosts.WithSimulationScene(seed: 3);
        var service = ServiceLocator.SimulationService();
        // These two checks guard the premise: with a lockdown or static agents, the curve tested
        // below would take another shape.
        Assert.False(service.LeftSideConfig.hasLockdown);
        Assert.Equal(0f, service.LeftSideConfig.staticPercentage);
        var reports = Record(true);

        service.Play();
        host.StepSeconds(service.LeftSideConfig.simulationTimeInSeconds);

        var infected = reports.Select(r => r.Counts[InfectionState.Infected]).ToArray();
        var cured = reports.Select(r => r.Counts[InfectionState.Cured]).ToArray();
        // FindIndex gives -1 when nothing matches. The range check below rejects that for the
        // spread, and a missing cure fails too, since -1 cannot exceed a valid index.
        var firstSpread = Array.FindIndex(infected, n => n > 1);
        var firstHealed = Array.FindIndex(cured, n => n > 0);
        Assert.InRange(firstSpread, 0, reports.Count - 1);
        Assert.True(firstHealed > firstSpread);
        // The peak falls inside the graph's time span, and healing is what brings it down.
        var peakAt = Array.IndexOf(infected, infected.Max());
        // Index 0 is excluded, so the count must have risen first. At the other end at least 59
        // reports must follow the peak: with 600 reports it may lie at index 540 at the latest.
        Assert.InRange(peakAt, 1, reports.Count - 60);
        Assert.True(infected[^1] < infected.Max());
        // Agents only change state; none are lost or added, so the three counts keep adding up to
        // 50.
        Assert.All(reports, r => Assert.Equal(50, r.Counts.Values.Sum()));

        service.Stop();
        // ToArray freezes the positions now. Left lazy, the query would run again after the wait
        // and compare the later positions with themselves.
        var stoppedAt = Agents.Children(Manager(true)).Select(Agents.Position).ToArray();
        var reportCount = reports.Count;
        host.StepSeconds(2);
        Assert.Equal(reportCount, reports.Count);
        Assert.Equal(stoppedAt, Agents.Children(Manager(true)).Select(Agents.Position));

        service.Reset();
        // The cleared agents remain children until the frame ends, so without this step the count
        // would include them.
        host.Step();
        var fresh = Agents.Children(Manager(true));
        Assert.Equal(50, fresh.Length);
        Assert.Equal(49, fresh.Count(a => a.InfectionState == InfectionState.Normal));
        Assert.Equal(InfectionState.PreInfected, fresh[^1].InfectionState);
    }

    [Fact]
    public void An_empty_scenario_leaves_its_half_empty_and_reports_zeros()
    {
        using var host = Hosts.WithSimulationScene();
        var errors = host.CatchErrors();
        var service = ServiceLocator.SimulationService();
        // The lockdown is switched on as well, so the barrier logic also has to cope with a half
        // that has no first case.
        var empty = Configs.New(c => { c.actorCount = 0; c.hasLockdown = true; });
        var reports = Record(true);

        service.SetSimulationConfig(true, empty);
        host.Step();
        service.Play();
        host.Step(5);
        service.Stop();
        service.Reset();
        host.Step();

        Assert.Equal(0, Manager(true).Transform.ChildCount);
        // One report arrives per step while playing, even with nobody to count; the steps before
        // Play and after Stop add none.
        Assert.Equal(5, reports.Count);
        Assert.All(reports, r => Assert.Equal(new long[] { 0, 0, 0 }, r.Counts.Values));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_lockdown_holds_the_epidemic_under_the_barrier_until_it_opens()
    {
        using var host = Hosts.WithSimulationScene(seed: 2);
        var service = ServiceLocator.SimulationService();
        var config = service.RightSideConfig;
        Assert.True(config.hasLockdown);
        var colliders = View(false).screenCollidersWidget!;
        var barrier = colliders.Transform.Find("lockdown")!;
        var closedAt = barrier.Position;
        var firstCase = Agents.Children(Manager(false))[^1];
        var startedAt = Agents.Position(firstCase);

        service.Play();
        var framesClosed = 0;
        // Steps until the barrier first moves. The infected are checked after each step, including
        // the one in which it starts to open, so none may have slipped past by then.
        while (barrier.Position == closedAt)
        {
            host.Step();
            framesClosed++;
            Assert.All(Agents.Children(Manager(false)).Where(a => a.InfectionState == InfectionState.Infected),
                a => Assert.True(a.Transform.Position.Y < closedAt.Y, $"infected agent at {a.Transform.Position} above the barrier at {closedAt.Y}"));
        }
        // The opening frame is counted too. For a 10 second lockdown at 60 steps a second, the
        // barrier must open between step 600 and step 606.
        Assert.InRange(framesClosed * host.FrameDelta, config.lockdownSeconds, config.lockdownSeconds + 0.1f);
        // Guards against an empty success: a first case that never moved would also have stayed
        // below the barrier.
        Assert.True(Vector2.Distance(startedAt, Agents.Position(firstCase)) > 0.2f, $"first case from {startedAt} to {Agents.Position(firstCase)}");

        host.StepSeconds(config.simulationTimeInSeconds - config.lockdownSeconds);
        // One agent that has caught the infection, or already recovered, must be clearly above the
        // old barrier line, so the opening really let the epidemic through.
        Assert.Contains(Agents.Children(Manager(false)),
            a => a.InfectionState != InfectionState.Normal && a.Transform.Position.Y > closedAt.Y + 0.1f);
        // The barrier slides sideways by at least its own width, which clears the passage; the
        // small tolerance absorbs rounding.
        Assert.True(MathF.Abs(barrier.Position.X - closedAt.X) >= barrier.GetComponent<Engine.UI.LayoutRect>()!.Rect.Width - 1e-3f, $"barrier {barrier.Position} from {closedAt}");
    }
}
