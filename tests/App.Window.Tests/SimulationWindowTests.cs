/*
 * Takes one screenshot without --autoplay, so no run has started, and counts the pixels in the
 * healthy and infected colours on either side of the middle column.
 */
namespace Vantor.App.Window.Tests;

public class SimulationWindowTests
{

    [Fact]
    public void Before_play_both_halves_show_healthy_agents_and_one_first_case_each()
    {
        var result = AppProcess.RunWithScreenshot("--frames", "120", "--seed", "4");
        Assert.Equal(0, result.ExitCode);
        // Free's colours are used to count both halves, so the scenario on the right has to draw
        // its agents in the same shades.
        var healthy = ScenarioColors.Of("Free", "normalColor");
        var infected = ScenarioColors.Of("Free", "infectedColor");
        var half = result.Width / 2;

        var leftHealthy = result.Count((x, _) => x < half, healthy);
        var rightHealthy = result.Count((x, _) => x >= half, healthy);
        var leftInfected = result.Count((x, _) => x < half, infected);
        var rightInfected = result.Count((x, _) => x >= half, infected);

        Assert.True(leftHealthy > 2000, $"left half shows {leftHealthy} healthy pixels");
        Assert.True(rightHealthy > 2000, $"right half shows {rightHealthy} healthy pixels");
        // One agent is a disc of about 10 to 20 pixels across.
        Assert.InRange(leftInfected, 40, 600);
        Assert.InRange(rightInfected, 40, 600);
    }
}
