/*
 * Runs the framework from JSON resources on disk to event files on disk, with no service replaced
 * by a test double of its own. One test boots, waits for the banner and the next scene, changes
 * the focus, and flushes both analytics back ends; it then disposes the host and reads the files
 * again. The second reading checks what is left after shutdown.
 */
using System.Text.Json;
using Engine.Rendering;
using Sdks.Ads;
using Sdks.Analytics;
using Sdks.Cloud;
using Vantor.Base.Framework.Boot;

namespace Vantor.Base.Framework.Tests;

public class EndToEndTests
{
    [Fact]
    public void From_the_boot_scene_the_banner_shows_focus_reaches_both_event_files_and_the_next_scene_runs_beside()
    {
        using var data = new TempDir();
        using var resources = new TempDir();
        File.WriteAllText(resources.File("configReference.json"), """{ "AppBaseConfig": "AppBaseConfig" }""");
        File.WriteAllText(resources.File("AppBaseConfig.json"), """
            {
              "SceneToLoad": "Next",
              "MediationAndroidAppId": "e2e-android-key",
              "MediationIosAppId": "e2e-ios-key",
              "InsightsApiKey": "e2e-api-key",
              "MediationStandIn": { "Banner": { "Mode": "Fill", "DelaySeconds": 0.5 }, "Interstitial": { "Mode": "Fail", "ErrorCode": 509, "ErrorDescription": "No fill" } }
            }
            """);

        // Declared outside the using block because the files are read again after the host is
        // disposed.
        string insightsFile, cloudFile;
        using (var host = Hosts.New(dataDir: data.Path, resources: resources.Path))
        {
            Boot.RegisterNext(host);
            var debugLines = new List<string>();
            BootScene.Start(host.Runtime);
            // The callback exists only once Start has built the services. No frame has been
            // stepped yet, and both ad results are expected in the lines collected from here.
            BaseInit.OnAdDebugCallback!.Subscribe(debugLines.Add);
            var agent = AdMediationAgent.Current;

            Assert.True(host.StepUntil(() =>
            {
                // Lets the agent's queued events finish before each look at its state, so the wait
                // does not depend on thread timing.
                agent.WaitForPendingEvents();
                return agent.BannerVisible && host.Runtime.Scenes.GetSceneByName("Next") is not null;
            }, 120));
            host.Step();

            Assert.Equal(1, agent.BannerLoadRequests);
            Assert.Contains("BannerAdLoaded()", debugLines);
            Assert.Contains(debugLines, l => l.StartsWith("InterstitialAdLoadFailed(error.code=509"));
            Assert.Equal(new[] { BootScene.Name, "Next" }, host.Runtime.Scenes.LoadedScenes.Select(s => s.Name));
            Assert.True(Engine.Core.EngineObject.FindFirst<NextSceneMarker>()!.Updates > 0);
            var canvas = new RecordingDrawContext(host.Runtime.ScreenWidth, host.Runtime.ScreenHeight);
            foreach (var pass in host.Runtime.Render.Passes) pass.Draw(canvas);
            // The render passes are replayed into a recorder; the banner shows as a rectangle as
            // wide as the screen that ends at its bottom edge.
            Assert.Contains(canvas.Rects, r => r.Y + r.H == host.Runtime.ScreenHeight && r.W == host.Runtime.ScreenWidth);

            host.Runtime.SetFocus(false);
            host.Runtime.SetFocus(true);
            insightsFile = InsightsClient.Instance.EventFilePath!;
            cloudFile = CloudAnalytics.EventFilePath!;
            // Events must be flushed before the files are read while the host is still running.
            Assert.True(InsightsClient.Instance.Flush());
            Assert.True(CloudAnalytics.Flush());
            Assert.Contains(File.ReadLines(insightsFile), l => NameOf(l) == "resume");
            Assert.Contains(File.ReadLines(cloudFile), l => NameOf(l) == CloudAnalytics.EventAppOpen);
            Assert.True(LogWait.ForMessage(host.Runtime.Log, "Received Registration Token."));
        }

        // After the runtime is gone every event is in its file, each as one whole line.
        var insights = File.ReadAllLines(insightsFile).Select(NameOf).ToList();
        // Only the first two events have a fixed order; the load and failure results are checked
        // without regard to position.
        Assert.Equal(new[] { "mon_banner_requested", "mon_interstitial_requested" }, insights.Take(2));
        Assert.Contains("mon_banner_loaded", insights);
        Assert.Contains("mon_interstitial_load_failed", insights);
        Assert.Single(insights, n => n == "resume");
        var cloud = File.ReadAllLines(cloudFile).Select(NameOf).ToList();
        Assert.Single(cloud, n => n == CloudAnalytics.EventAppOpen);
        // The engine log is searched together with both event files, so a key written to any of
        // the three fails the test.
        var allText = File.ReadAllText(insightsFile) + File.ReadAllText(cloudFile) + File.ReadAllText(data.File("logs/engine.log"));
        foreach (var secret in new[] { "e2e-android-key", "e2e-ios-key", "e2e-api-key" }) Assert.DoesNotContain(secret, allText);
    }

    private static string? NameOf(string jsonLine)
    {
        // Parsing throws on a cut-off or merged line, so each use also checks that the line is one
        // whole JSON object.
        using var doc = JsonDocument.Parse(jsonLine);
        return doc.RootElement.GetProperty("name").GetString();
    }
}
