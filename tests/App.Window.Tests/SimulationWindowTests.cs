using System.Text.Json;

namespace Vantor.App.Window.Tests;

public class SimulationWindowTests
{
    private static (byte R, byte G, byte B) ScenarioColor(string scenario, string field)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Scenarios", scenario + ".json");
        var hex = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty(field).GetString()!;
        var v = Convert.ToUInt32(hex[1..7], 16);
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    [Fact]
    public void Before_play_both_halves_show_healthy_agents_and_one_first_case_each()
    {
        var result = AppProcess.RunWithScreenshot("--frames", "120", "--seed", "4");
        Assert.Equal(0, result.ExitCode);
        var healthy = ScenarioColor("Free", "normalColor");
        var infected = ScenarioColor("Free", "infectedColor");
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
