using Engine.Core;
using Sdks.Ads;
using Sdks.Cloud;
using Vantor.Base.Framework.Boot;

namespace Vantor.Base.Framework.Tests;

/// <summary>An outside SDK that throws as it starts takes only itself down; the boot goes on.</summary>
public class BootFailureTests
{
    [Fact]
    public void A_mediation_service_that_throws_at_boot_is_logged_and_the_other_services_and_the_next_scene_still_start()
    {
        using var host = Hosts.New();
        Boot.Configure(host, c => c.MediationAndroidAppId = "");

        BootScene.Start(host.Runtime);
        host.Step(5);

        var failure = Assert.Single(BaseInit.BootFailures);
        Assert.StartsWith("Ad mediation: ", failure);
        // The same text serves as the BootFailures entry and the end of the log line. It is logged
        // as an error, and the last assertion confirms that no exception escaped.
        Assert.Contains(host.Runtime.Log.Messages(LogType.Error), m => m == "[ERROR] Could not start " + failure);
        Assert.Null(BaseInit.AdShower);
        Assert.Null(BaseInit.OnAdDebugCallback);
        Assert.NotNull(BaseInit.BaseMetrics);
        Assert.NotNull(BaseInit.CloudServices);
        Assert.NotNull(host.Runtime.Scenes.GetSceneByName("Next"));
        Assert.Empty(host.Runtime.Log.Messages(LogType.Exception));
    }

    [Fact]
    public void An_analytics_service_that_throws_is_left_out_and_the_other_still_gets_every_event()
    {
        using var host = Hosts.New();
        Boot.Configure(host, c => c.InsightsApiKey = "");

        BootScene.Start(host.Runtime);
        host.Step(5);

        Assert.StartsWith("Product analytics: ", Assert.Single(BaseInit.BootFailures));
        Assert.IsType<Ads.Domain.AutoRequestAdsService>(BaseInit.AdShower);
        Assert.Equal(1, AdMediationAgent.Current.BannerLoadRequests);
        var before = CloudAnalytics.Events.Count;
        // Gaining focus logs one event per analytics back end. The count is compared with the one
        // before, since boot has already logged its ad requests.
        BaseInit.BaseMetrics!.OnAppFocus(true);
        Assert.Equal(before + 1, CloudAnalytics.Events.Count);
        Assert.NotNull(host.Runtime.Scenes.GetSceneByName("Next"));
    }
}
