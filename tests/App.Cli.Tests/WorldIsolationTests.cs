/*
 * Runs several comparison worlds in one process and checks that none disturbs another's results.
 * One test steps two worlds in turn and compares their rows with those of the same requests run
 * alone. The other collects a result in the middle of a run and checks that going on changes
 * neither that result nor the final one. Static members answer for whichever runtime was last made
 * current, so MakeCurrent comes before reading them.
 */
using Vantor.App.Comparison;
using Vantor.App.Hosting;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.Base.Framework;

namespace Vantor.App.Cli.Tests;

/// <summary>Runs of an ensemble share a process but nothing else: each world has its own class-wide state.</summary>
public sealed class WorldIsolationTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Two_worlds_stepped_in_turn_record_what_each_records_alone()
    {
        var small = ScenarioChoice.Resolve(temp.Scenario(), out _)!;
        var lockdown = ScenarioChoice.Resolve("Lockdown", out _)!;
        // The two requests differ in sides, seed and pairing, so state leaking from one world
        // shows in the other. The lengths are equal, which lets one loop count serve both.
        var a = new RunRequest { Left = small, Right = lockdown, Seed = 31, Paired = true, Seconds = 2 };
        var b = new RunRequest { Left = lockdown, Right = small, Seed = 32, Paired = false, Seconds = 2 };
        var aloneA = ComparisonWorld.Run(a, CancellationToken.None)!;
        var aloneB = ComparisonWorld.Run(b, CancellationToken.None)!;

        using var worldA = new ComparisonWorld(a);
        using var worldB = new ComparisonWorld(b);
        worldA.Boot();
        worldB.Boot();
        // Changing worlds after every frame gives shared state the most chances to show; running
        // one world after the other could hide it.
        for (var i = 0; i < a.Frames; i++)
        {
            worldA.Host.Step();
            worldB.Host.Step();
        }
        var together = (A: worldA.Collect(), B: worldB.Collect());

        // The same four static reads are made twice, with only the current runtime changed between
        // them, so different answers prove separate state.
        worldA.Host.Runtime.MakeCurrent();
        var (serviceA, pairedA, launchA, metricsA) = (ServiceLocator.SimulationService(), HalfRandom.IsPaired, LaunchContext.Current, BaseInit.BaseMetrics);
        worldB.Host.Runtime.MakeCurrent();
        var (serviceB, pairedB, launchB, metricsB) = (ServiceLocator.SimulationService(), HalfRandom.IsPaired, LaunchContext.Current, BaseInit.BaseMetrics);

        Assert.NotSame(serviceA, serviceB);
        Assert.NotSame(metricsA, metricsB);
        Assert.NotNull(metricsA);
        Assert.Equal((true, false), (pairedA, pairedB));
        Assert.Equal((31, 32), (launchA.Seed, launchB.Seed));
        Assert.Equal(aloneA.Left.Rows, together.A.Left.Rows);
        Assert.Equal(aloneA.Right.Rows, together.A.Right.Rows);
        Assert.Equal(aloneB.Left.Rows, together.B.Left.Rows);
        Assert.Equal(aloneB.Right.Rows, together.B.Right.Rows);
        // The small scenario runs in both worlds but under different seeds. Were these rows equal,
        // the comparisons above could not tell the worlds apart.
        Assert.NotEqual(together.A.Left.Rows, together.B.Right.Rows);
    }

    [Fact]
    public void A_result_collected_mid_run_keeps_its_rows_while_the_world_goes_on()
    {
        var lockdown = ScenarioChoice.Resolve("Lockdown", out _)!;
        var request = new RunRequest { Left = lockdown, Right = lockdown, Seed = 5, Paired = true, Seconds = 2 };
        var whole = ComparisonWorld.Run(request, CancellationToken.None)!;
        using var world = new ComparisonWorld(request);
        world.Boot();
        world.Host.Step(30);

        var early = world.Collect(withGraphs: false);
        // A copy, because comparing early.Left.Rows with itself later would not notice a list that
        // went on growing with the run.
        var kept = early.Left.Rows.ToArray();
        world.RunToEnd(CancellationToken.None);
        var late = world.Collect(withGraphs: false);

        Assert.Equal(kept, early.Left.Rows);
        // The early rows must be the beginning of the uninterrupted run, so collecting part way
        // neither drops nor alters a row.
        Assert.Equal(whole.Left.Rows.Take(kept.Length), kept);
        Assert.Equal(whole.Left.Rows, late.Left.Rows);
        Assert.Equal(whole.Right.Rows, late.Right.Rows);
        Assert.Equal(whole.Left.Summary, late.Left.Summary);
    }
}
