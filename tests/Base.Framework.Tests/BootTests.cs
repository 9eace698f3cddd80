using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Sdks.Ads;
using Sdks.Analytics;
using Sdks.Cloud;
using Vantor.Base.Framework.Ads.Domain;
using Vantor.Base.Framework.Ads.Infrastructure;
using Vantor.Base.Framework.Boot;
using Vantor.Base.Framework.Configuration.EngineDelivery;

namespace Vantor.Base.Framework.Tests;

/// <summary>Stands for the app's next scene.</summary>
public sealed class NextSceneMarker : ScriptComponent
{
    /// <summary>
    /// Counts frames, so a value above zero proves that the scene is being updated and not merely
    /// loaded.
    /// </summary>
    public int Updates;
    public override void OnFrame() => Updates++;
}

public static class Boot
{
    /// <summary>
    /// The three keys differ from one another, so a test can tell which one was used and search the
    /// log for each.
    /// </summary>
    public const string AndroidKey = "android-key-abc";
    public const string IosKey = "ios-key-xyz";
    public const string ApiKey = "insights-key-123";

    /// <summary>
    /// Registers a complete config and the next scene. The edit runs after the defaults are set, so
    /// a test can override any of them. The returned object is the very instance the reference
    /// holds, which lets a test compare it with BaseInit.AppBaseConfig by identity.
    /// </summary>
    public static AppBaseConfig Configure(HeadlessHost host, Action<AppBaseConfig>? edit = null)
    {
        var config = DataAsset.Create<AppBaseConfig>();
        config.SceneToLoad = "Next";
        config.MediationAndroidAppId = AndroidKey;
        config.MediationIosAppId = IosKey;
        config.InsightsApiKey = ApiKey;
        // Ads that give no answer keep load and failure events out of the logs, so tests can
        // compare exact event lists.
        config.MediationStandIn = new AdFillSettings { Banner = AdFill.NoAnswer(), Interstitial = AdFill.NoAnswer() };
        edit?.Invoke(config);
        var reference = DataAsset.Create<AppBaseConfigReference>();
        reference.AppBaseConfig = config;
        // BaseInit looks the asset up under this exact name; registered under another, boot stops
        // with its first error.
        host.Runtime.Resources.Register("configReference", reference);
        RegisterNext(host);
        return config;
    }

    public static void RegisterNext(HeadlessHost host) =>
        host.Runtime.Scenes.Register("Next", _ => new SceneObject("NextRoot").AddComponent<NextSceneMarker>());
}

public class BootTests
{
    [Fact]
    public void Without_a_config_reference_boot_fails_with_the_first_message_and_builds_nothing()
    {
        using var host = Hosts.New();
        // The next scene is registered although boot should fail, so its absence later means that
        // boot stopped and not that the scene was unknown.
        Boot.RegisterNext(host);

        BootScene.Start(host.Runtime);
        host.Step(5);

        var error = Assert.Single(host.Runtime.Log.Entries, e => e.Type == LogType.Exception);
        // The log entry puts text in front of the exception's message, so only its end is
        // compared.
        Assert.EndsWith(": [ERROR] No `configReference` asset found! Create a `AppBaseConfigReference` instance named `configReference` inside `Resources`.", error.Message);
        AssertNothingBuilt(host);
    }

    [Fact]
    public void With_an_empty_reference_boot_fails_with_the_second_message()
    {
        using var host = Hosts.New();
        Boot.RegisterNext(host);
        // The reference exists but its AppBaseConfig was not set, which takes boot past the first
        // check and into the second.
        host.Runtime.Resources.Register("configReference", DataAsset.Create<AppBaseConfigReference>());

        BootScene.Start(host.Runtime);
        host.Step(5);

        var error = Assert.Single(host.Runtime.Log.Entries, e => e.Type == LogType.Exception);
        Assert.EndsWith(": [ERROR] No AppBaseConfig is set in the 'configReference' asset.", error.Message);
        AssertNothingBuilt(host);
    }

    /// <summary>
    /// Shared by both failure tests: a config error has to stop boot before any service is created,
    /// any SDK is initialised or a scene load is attempted.
    /// </summary>
    private static void AssertNothingBuilt(HeadlessHost host)
    {
        Assert.Null(BaseInit.AppBaseConfig);
        Assert.Null(BaseInit.BaseMetrics);
        Assert.Null(BaseInit.AdShower);
        Assert.Null(BaseInit.OnAdDebugCallback);
        Assert.Null(BaseInit.CloudServices);
        Assert.Empty(AdMediationAgent.Current.Initializations);
        Assert.Empty(InsightsClient.Instance.Events);
        Assert.Null(host.Runtime.Scenes.GetSceneByName("Next"));
        Assert.DoesNotContain(host.Runtime.Log.Messages(), m => m.StartsWith("[INFO] Attempting"));
    }

    [Fact]
    public void Creation_builds_every_service_from_the_config_and_the_banner_request_goes_out_at_once()
    {
        using var host = Hosts.New();
        var config = Boot.Configure(host);

        BootScene.Start(host.Runtime);

        // No frame has been stepped yet, so everything checked from here on was done while the
        // scene was being created.
        Assert.Same(config, BaseInit.AppBaseConfig);
        Assert.NotNull(BaseInit.BaseMetrics);
        Assert.IsType<AutoRequestAdsService>(BaseInit.AdShower);
        Assert.NotNull(BaseInit.OnAdDebugCallback);
        Assert.NotNull(BaseInit.CloudServices);

        var agent = AdMediationAgent.Current;
        Assert.Equal(1, agent.BannerLoadRequests);
        Assert.Equal(1, agent.InterstitialLoadRequests);
        // The Android key, never the iOS one; no rewarded videos unless enabled.
        var init = Assert.Single(agent.Initializations);
        Assert.Equal(Boot.AndroidKey, init.AppKey);
        Assert.DoesNotContain(AdUnit.RewardedVideo, init.Units);
        // Both analytics back ends get the same events in the same order, since BaseMetrics passes
        // each one on to both.
        Assert.Equal(new[] { "mon_banner_requested", "mon_interstitial_requested" }, InsightsClient.Instance.Events.Select(e => e.Name));
        Assert.Equal(new[] { "mon_banner_requested", "mon_interstitial_requested" }, CloudAnalytics.Events.Select(e => e.Name));

        // Stack traces are searched as well as messages, as a key could also slip out through an
        // exception.
        foreach (var secret in new[] { Boot.AndroidKey, Boot.IosKey, Boot.ApiKey })
            Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Message.Contains(secret) || (e.StackTrace ?? "").Contains(secret));
    }

    [Fact]
    public void Rewarded_videos_are_initialised_only_when_enabled()
    {
        using var host = Hosts.New();
        Boot.Configure(host, c => c.EnableRewardedVideos = true);

        BootScene.Start(host.Runtime);

        Assert.Contains(InsightsClient.Instance.Events, e => e.Name == "mon_rewardedvideo_requested");
        // Index 1 is the second initialisation, which holds the rewarded unit alone; it is
        // separate from the first one.
        Assert.Equal(new[] { AdUnit.RewardedVideo }, AdMediationAgent.Current.Initializations[1].Units);
    }

    [Fact]
    public void The_next_scene_is_loaded_beside_the_boot_scene_only_after_a_frame_has_passed()
    {
        using var host = Hosts.New();
        Boot.Configure(host);
        BootScene.Start(host.Runtime);

        // After one frame the load has not even been announced, which pins down the delay between
        // creation and loading.
        host.Step();
        Assert.DoesNotContain(host.Runtime.Log.Messages(), m => m.StartsWith("[INFO] Attempting"));
        Assert.Null(host.Runtime.Scenes.GetSceneByName("Next"));

        Assert.True(host.StepUntil(() => host.Runtime.Scenes.GetSceneByName("Next") is not null, 5));
        Assert.Equal(1, LogWait.Count(host.Runtime.Log, "[INFO] Attempting to load scene: Next..."));
        // The boot scene has to stay loaded, because BaseInit lives in it and goes on receiving
        // focus and pause changes.
        Assert.NotNull(host.Runtime.Scenes.GetSceneByName(BootScene.Name));
        host.Step(3);
        Assert.True(Engine.Core.EngineObject.FindFirst<NextSceneMarker>()!.Updates > 0);
        Assert.NotNull(Engine.Core.EngineObject.FindFirst<BaseInit>());
    }

    [Fact]
    public void Focus_reaches_the_metrics_and_pause_reaches_the_ad_service_after_the_next_scene_loaded()
    {
        using var host = Hosts.New();
        Boot.Configure(host);
        BootScene.Start(host.Runtime);
        host.Step(5);
        // Boot has logged ad requests by now, so later checks look only at what comes after this
        // count.
        var before = InsightsClient.Instance.Events.Count;

        host.Runtime.SetFocus(false);
        // Losing focus logs nothing; only regaining it does.
        Assert.Equal(before, InsightsClient.Instance.Events.Count);
        host.Runtime.SetFocus(true);
        Assert.Single(InsightsClient.Instance.Events.Skip(before), e => e.Name == "resume");
        // The same focus change reaches the cloud back end under its own event name. The whole
        // list is searched, so this also shows that boot itself does not log it.
        Assert.Single(CloudAnalytics.Events, e => e.Name == CloudAnalytics.EventAppOpen);

        host.Runtime.SetPaused(true);
        Assert.True(AdMediationAgent.Current.IsPaused);
        host.Runtime.SetPaused(false);
        Assert.False(AdMediationAgent.Current.IsPaused);
    }

    [Fact]
    public void The_factory_builds_the_android_adapter_from_the_config()
    {
        using var host = Hosts.New();
        var config = DataAsset.Create<AppBaseConfig>();
        config.MediationAndroidAppId = Boot.AndroidKey;
        config.MediationIosAppId = Boot.IosKey;
        config.MediationDebug = true;

        // The factory is called directly, without a boot scene, and initialises the SDK while
        // creating the adapter.
        var ads = MediationAdsFactory.Create(config);

        Assert.True(ads.DebugEnabled());
        Assert.Equal(Boot.AndroidKey, Assert.Single(AdMediationAgent.Current.Initializations).AppKey);
    }

    [Fact]
    public void A_new_config_holds_the_documented_defaults()
    {
        using var host = Hosts.New();
        var config = DataAsset.Create<AppBaseConfig>();

        // Comparing tuples checks five defaults at once, in this order: retry delay, interstitial
        // gap, sessions to snooze, rewarded videos, debug.
        Assert.Equal((3.0f, 7.0f, 6, false, false), (config.SecondsToRetryAdRequests, config.MinimumSecondsBetweenInterstitials,
            config.SessionsToSnooze, config.EnableRewardedVideos, config.MediationDebug));
        Assert.Equal("1.9.13", BaseInit.Version);
    }

    [Fact]
    public void The_apps_stored_configuration_loads_through_its_reference()
    {
        // Points the host at the app's own resource folder, so this test fails when the stored
        // assets no longer match the config classes.
        using var host = Hosts.New(resources: AppResourcesFolder());

        var reference = Resources.Load<AppBaseConfigReference>("configReference");

        var config = reference!.AppBaseConfig!;
        Assert.Equal("Simulation", config.SceneToLoad);
        Assert.Equal((3.0f, 7.0f, 6), (config.SecondsToRetryAdRequests, config.MinimumSecondsBetweenInterstitials, config.SessionsToSnooze));
        // Only the presence of the keys is checked, so they can be changed without touching this
        // test.
        Assert.False(string.IsNullOrEmpty(config.MediationAndroidAppId));
        Assert.False(string.IsNullOrEmpty(config.InsightsApiKey));
        Assert.Equal(AdFillMode.Fill, config.MediationStandIn.Banner.Mode);
        // Printing a config must not reveal its key.
        Assert.DoesNotContain(config.MediationAndroidAppId, config.ToString());
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and the folder is found from there: two
    /// levels up, then down into src. The tests therefore need the source tree at the place where
    /// it was compiled.
    /// </summary>
    private static string AppResourcesFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "App", "Assets", "Resources"));
}
