using Engine.Core;
using Engine.UI;
using Vantor.App.Scenes;

namespace Vantor.App.Visualization.Tests;

/// <summary>The screen's pieces at several window sizes: inside the screen, clear of each other and of the ad banner, texts within their boxes.</summary>
public class LayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 800, 600 },
        { 1280, 800 },
        { 2560, 1080 },
        { 720, 1280 },
    };

    /// <summary>Landscape windows; a portrait one shrinks the whole interface to the window's width.</summary>
    public static TheoryData<int, int> LandscapeSizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1024, 768 },
        { 800, 600 },
        { 1280, 800 },
        { 2560, 1080 },
    };

    private static Rect ScreenRect(Component c) => LayoutRectMath.GetScreenRect((LayoutRect)c.Transform);

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NothingOverlapsAndEverythingStaysOnScreenAboveTheBanner(int width, int height)
    {
        using var host = Hosts.WithScene(width, height);
        var screen = new ScreenParts(host);
        var playback = screen.Playback;
        var bannerTop = Sdks.Ads.AdOverlayLayout.Banner(width, height, Sdks.Ads.BannerPosition.Bottom).Height;
        var containerBottom = height * SimulationScene.BarShare;

        var pieces = new List<(string Name, Rect Rect)>();
        foreach (var left in new[] { true, false })
        {
            var side = left ? "left" : "right";
            pieces.Add(($"{side} dropdown", ScreenRect(screen.Selector(left).dropdown!)));
            pieces.Add(($"{side} counters", ScreenRect(screen.Counters(left))));
            var bar = screen.Graph(left).Transform.Parent!.Parent!;
            pieces.Add(($"{side} bar", LayoutRectMath.GetScreenRect((LayoutRect)bar)));
        }
        pieces.Add(("playback up", ScreenRect(playback.content!)));
        playback.startButton!.OnClick.Invoke();
        host.StepSeconds(1);
        var down = ScreenRect(playback.content!);

        foreach (var (name, r) in pieces.Append(("playback down", down)))
        {
            Assert.True(r.XMin >= 0 && r.XMax <= width && r.YMin >= bannerTop - 0.5f && r.YMax <= height + 0.5f,
                $"{name} {r} leaves the {width}x{height} screen or covers the banner below {bannerTop}");
        }
        foreach (var (name, r) in pieces.Where(p => p.Name.EndsWith("bar")))
            Assert.True(r.YMax <= containerBottom + 0.5f, $"{name} reaches into the container");
        foreach (var (name, r) in pieces.Where(p => !p.Name.EndsWith("bar")).Append(("playback down", down)))
            Assert.True(r.YMin >= containerBottom, $"{name} reaches into the bars");
        (string Name, Rect Rect)[] all = [.. pieces, ("playback down", down)];
        for (var i = 0; i < all.Length; i++)
            for (var j = i + 1; j < all.Length; j++)
                if (!(all[i].Name.StartsWith("playback") && all[j].Name.StartsWith("playback")))
                    Assert.False(Overlap(all[i].Rect, all[j].Rect), $"{all[i].Name} {all[i].Rect} overlaps {all[j].Name} {all[j].Rect}");
    }

    [Theory]
    [MemberData(nameof(LandscapeSizes))]
    public void TextsFitTheirBoxesAndAreLargeEnoughToRead(int width, int height)
    {
        using var host = Hosts.WithScene(width, height);
        var screen = new ScreenParts(host);
        var scale = Hosts.Find<Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas").ScaleFactor;
        foreach (var left in new[] { true, false })
        {
            var counters = screen.Counters(left);
            counters.SetCounts(5000, 5000, 5000);
            var peak = screen.Graph(left).peakWidget!;
            peak.SetData(40f, 5000, 5000);
            var texts = new[] { counters.normalLabel!, counters.infectedLabel!, counters.curedLabel!, peak.dataLabel!, screen.Selector(left).dropdown!.CaptionText! };
            foreach (var text in texts)
            {
                var box = text.LayoutRect.Rect;
                Assert.True(text.PreferredWidth <= box.Width + 0.5f, $"'{text.Content}' is {text.PreferredWidth} wide in a box of {box.Width}");
                Assert.True(text.PreferredHeight <= box.Height + 0.5f, $"'{text.Content}' is {text.PreferredHeight} high in a box of {box.Height}");
                Assert.True(text.FontSize * scale >= 9f, $"'{text.Content}' is {text.FontSize * scale} pixels high at {width}x{height}");
            }
            var graph = screen.Graph(left).texture!;
            Assert.True(graph.Width >= 300 && graph.Height >= 20, $"the graph is only {graph.Width}x{graph.Height}");
        }
        var modal = screen.Modal;
        ServiceLocator.SimulationService().RequestLeftCustomConfig(screen.Selector(true).configsInOrder[^1]);
        host.Step(20);
        var window = LayoutRectMath.GetScreenRect(modal.modal!.WindowPanel!);
        Assert.True(window.XMin >= 0 && window.XMax <= width && window.YMin >= 0 && window.YMax <= height, $"the settings window {window} leaves the screen");
    }
}
