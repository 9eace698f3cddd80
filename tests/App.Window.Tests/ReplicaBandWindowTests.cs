using Vantor.App.Comparison;
using Vantor.App.Replicas;
using Vantor.App.Scenes;

namespace Vantor.App.Window.Tests;

public class ReplicaBandWindowTests
{
    // The band's area where the live graph has not painted yet: white at 32 % over the bar's colour.
    private static readonly (byte R, byte G, byte B) BandOverBar = (101, 103, 110);

    private static string[] Args(int replicas) =>
        ["--seed", "42", "--autoplay", "--fixed-step", "0.016666668", "--frames", "700", "--await-replicas", "600", "--replicas", replicas.ToString()];

    [Fact]
    public void A_running_comparison_shows_the_replicas_band_and_their_verdict_under_the_graphs()
    {
        var with = AppProcess.RunWithScreenshot(Args(8));
        var without = AppProcess.RunWithScreenshot(Args(0));
        Assert.Equal(0, with.ExitCode);
        Assert.Equal(0, without.ExitCode);

        // The verdict is the one an ensemble of the same seeds gives.
        var template = new RunRequest
        {
            Left = ScenarioChoice.Resolve("Free", out _)!,
            Right = ScenarioChoice.Resolve("Lockdown", out _)!,
            Seed = 42,
            Paired = true,
            Seconds = 40,
            FrameDelta = 0.016666668f,
        };
        var rows = EnsembleRunner.Run(template, 8, 4, CancellationToken.None);
        var expected = ReplicaVerdict.Text("Free movement", "Lockdown", rows);
        Assert.Contains($"Replicas done: {expected}; {ReplicaVerdict.Medians("Free movement", "Lockdown", rows)}.", with.Output);
        Assert.DoesNotContain("Replicas", without.Output);

        // Below the containers: the band where the live graph has not painted yet, only with replicas.
        var bars = (int)(with.Height * (1 - SimulationScene.BarShare));
        var bandWith = with.Count((_, y) => y > bars, BandOverBar, tolerance: 10);
        var bandWithout = without.Count((_, y) => y > bars, BandOverBar, tolerance: 10);
        // (Anti-aliased text and edges give a few pixels of that grey without replicas too.)
        Assert.True(bandWith > 400 && bandWith > 10 * bandWithout, $"the band shows {bandWith} pixels over the unpainted graph, {bandWithout} without replicas");

        // The verdict line: bright text in the strip between the bars and the banner.
        var banner = with.Height - (int)SimulationScene.BannerHeight(with.Width, with.Height);
        bool Strip(int x, int y) => y >= banner - (int)ScreenPlan.BottomStripHeight && y < banner && x > with.Width / 4 && x < with.Width * 3 / 4;
        var text = with.Count(Strip, (237, 240, 245), tolerance: 30);
        Assert.True(text > 150, $"the verdict line shows {text} bright pixels");
        Assert.True(without.Count(Strip, (237, 240, 245), tolerance: 30) < 10);
    }
}
