using System.Text.Json.Nodes;
using Engine.Rendering.Raylib;

namespace Vantor.App.Window.Tests;

/// <summary>
/// The largest crowds the app takes, in a real window and in memory: the window draws a crowd this large
/// (and the rings of that many static agents) on the processor as one image instead of a quad per agent,
/// and the picture must stay the one the agents drawn one by one give.
/// </summary>
public sealed class CrowdWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vantor-crowd-" + Guid.NewGuid().ToString("N"));

    public CrowdWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The most agents of the smallest size the custom settings offer that fit a half.</summary>
    private const int Crowd = 2868;

    private string WriteCrowd(string name, double staticShare)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Scenarios", "Free.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json["actorCount"] = Crowd;
        json["actorSize"] = 0.05;
        json["staticPercentage"] = staticShare;
        var file = Path.Combine(folder, name + ".json");
        File.WriteAllText(file, json.ToJsonString());
        return file;
    }

    [Fact]
    public void A_crowd_drawn_as_one_image_in_the_window_matches_the_same_frame_drawn_in_memory()
    {
        const double staticShare = 0.75;
        // Both halves' agents, and the static ones' rings, are each enough for the window's image.
        Assert.True(2 * Crowd >= RaylibDrawContext.LayerLeastSprites);
        Assert.True(Crowd * staticShare >= RaylibDrawContext.LayerLeastSprites * 1.02);
        string[] run = ["--frames", "150", "--autoplay", "--seed", "5", "--fixed-step", "0.0166666675",
            "--left", WriteCrowd("moving", 0), "--right", WriteCrowd("standing", staticShare)];
        var (window, headless) = HeadlessFrameTests.WindowAndHeadlessFramesAlike(run);

        // Each state's discs (and the full-colour rings of the static ones), counted and placed alike.
        foreach (var field in new[] { "normalColor", "infectedColor" })
        {
            var colour = ScenarioColors.Of("Free", field);
            var (n1, cx1, cy1) = HeadlessFrameTests.Discs(window, colour);
            var (n2, cx2, cy2) = HeadlessFrameTests.Discs(headless, colour);
            Assert.True(n1 > 2000, $"The window frame shows too few agent pixels of {field} ({n1}).");
            Assert.InRange(n2, n1 * 0.97, n1 * 1.03);
            Assert.InRange(cx2, cx1 - 1.5, cx1 + 1.5);
            Assert.InRange(cy2, cy1 - 1.5, cy1 + 1.5);
        }
    }
}
