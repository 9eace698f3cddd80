/*
 * Checks in two ways that the window's size does not reach the simulation. The first test runs the
 * same seeded comparison at several sizes and compares the exported rows as text. The second loads
 * the scene at each size and compares the camera, the container's area and the population limit
 * with the world's fixed values.
 */
using Vantor.App.Comparison;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>The simulated world has one size: the window's shape changes the picture, never the run.</summary>
public class OneWorldTests
{
    /// <summary>
    /// Scenarios, seed and duration are fixed, so the size is the only thing that can make two
    /// results differ.
    /// </summary>
    private static (string Left, string Right) Csvs(int width, int height)
    {
        var request = new RunRequest
        {
            Left = ScenarioChoice.Resolve("Free", out _)!,
            Right = ScenarioChoice.Resolve("Lockdown", out _)!,
            Seed = 42,
            Seconds = 12,
            Width = width,
            Height = height,
        };
        // The graphs are left out because only the recorded rows are compared.
        var run = ComparisonWorld.Run(request, CancellationToken.None, withGraphs: false)!;
        return (RunExport.Csv(run.Left.Rows), RunExport.Csv(run.Right.Rows));
    }

    [Fact]
    public void One_seed_gives_the_same_rows_at_every_window_size()
    {
        // The length check guards against an empty comparison, since two runs without rows would
        // also be equal. More than 700 lines in twelve seconds means over 58 a second.
        var reference = Csvs(1280, 720);
        // Twelve seconds cover the free crowd's peak and the lockdown barrier's opening.
        Assert.True(reference.Left.Split('\n').Length > 700, "the run is too short to compare");
        foreach (var (w, h) in new[] { (800, 600), (900, 1400), (1920, 600) })
        {
            var other = Csvs(w, h);
            // The strings are compared inside Assert.True so that a failure names the side and the
            // window size.
            Assert.True(reference.Left == other.Left, $"left rows differ at {w}x{h}");
            Assert.True(reference.Right == other.Right, $"right rows differ at {w}x{h}");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(900, 1400)]
    [InlineData(1920, 600)]
    public void The_containers_and_the_population_limit_are_the_worlds_whatever_the_window(int width, int height)
    {
        using var host = Hosts.WithScene(width: width, height: height);
        var screen = new ScreenParts(host);
        var corners = screen.View(true).screenCollidersWidget!.GetScreenCornerPoints(0.2f, true);
        var camera = Engine.Rendering.Camera.Main!;
        // The camera keeps the world's aspect instead of taking it from the window, which would be
        // 1.33 at 800 by 600 and about 0.64 at 900 by 1400.
        Assert.Equal(SimulationScene.WorldAspect, camera.Aspect);
        Assert.Equal(SimulationScene.WorldCameraSize, camera.ViewHalfHeight);
        // The container as the area the population limit counts with.
        var area = (double)(corners[1].X - corners[0].X) * (corners[0].Y - corners[2].Y);
        // The same margin of 0.2 goes into the corners and the formula, so the drawn container and
        // the limit's arithmetic must agree, here to three decimals.
        Assert.Equal(CrowdingLimit.ContainerArea(0.2f), area, 3);
        Assert.Equal(717, CrowdingLimit.MaxPopulation(0.1f, 0.2f));
    }
}
