using System.Text.Json.Nodes;

namespace Vantor.App.Window.Tests;

/// <summary>A scenario with a quarantine, a campaign and masks on the left, a plain one on the right, in the real window.</summary>
public sealed class MeasuresWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vantor-measures-window-" + Guid.NewGuid().ToString("N"));

    public MeasuresWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private string WriteMeasured()
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(resources, "Scenarios", "Free.json")))!.AsObject();
        json["actorCount"] = 120;
        json["detectionShare"] = 0.5;
        json["vaccinationStartSeconds"] = 1;
        json["vaccinationsPerSecond"] = 0.1;
        json["maskShare"] = 0.5;
        json["maskFactor"] = 0.5;
        var path = Path.Combine(folder, "measured.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    [Fact]
    public void The_half_with_measures_shows_the_quarantine_walls_the_rings_and_the_masks_and_the_plain_half_none()
    {
        var shot = AppProcess.RunWithScreenshot("--left", WriteMeasured(), "--right", "Free", "--seed", "5", "--fixed-step", "0.016666668",
            "--autoplay", "--frames", "300", "--width", $"{Width}", "--height", $"{Height}");

        Assert.Equal(0, shot.ExitCode);
        // The containers: between the top row and the graphs, split at the middle.
        bool Left(int x, int y) => x < Width / 2 && y > 80 && y < 570;
        bool Right(int x, int y) => x > Width / 2 && y > 80 && y < 570;
        (byte, byte, byte) wall = (216, 176, 102);
        (byte, byte, byte) ring = (255, 255, 255);
        (byte, byte, byte) mask = (27, 38, 50);

        var leftWall = shot.Count(Left, wall, 20);
        Assert.True(leftWall > 300, $"the quarantine walls show {leftWall} pixels of their colour");
        Assert.Equal(0, shot.Count(Right, wall, 20));
        var leftRing = shot.Count(Left, ring, 10);
        // Rings are one pixel wide and, without multisampling under a software rasteriser, only their
        // centre pixels are pure white: a few dozen at 46 vaccinated agents.
        Assert.True(leftRing > 40, $"the rings show {leftRing} white pixels");
        // White appears on the right only in text (there is none inside the container).
        Assert.True(shot.Count(Right, ring, 10) < leftRing / 4);
        // The dark dot over a healthy agent: its blue shows a tenth through the near-black, a shade the
        // container's background (darker still) does not reach.
        var leftMask = shot.Count(Left, mask, 5);
        var rightMask = shot.Count(Right, mask, 5);
        Assert.True(leftMask > 100 && rightMask < leftMask / 4, $"the masks show {leftMask} pixels of their colour, the plain half {rightMask}");
    }
}
