/*
 * Exercises AutoRequestAdsService, the policy that decides when ads are requested, retried and
 * shown. In all but the last test a FakeAdsService takes the place of the ad network: it counts
 * the policy's calls and keeps the callbacks passed with them, and the test invokes those
 * callbacks by hand. The host is created before the policy, and stepping it moves the game clock
 * on which retry delays and the interstitial gap are measured. Results are read from the fake's
 * call counts and from the names of the logged metric events.
 */
using Engine.Core;
using Vantor.Base.Framework.Ads.Domain;
using Vantor.Base.Framework.Ads.Infrastructure;
using Vantor.Base.Framework.Metrics.Domain;

namespace Vantor.Base.Framework.Tests;

public class AdsPolicyTests
{
    // A frame of 1/64 s keeps every game time exact, so the gap's boundary is hit exactly.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Building the policy already sends its first requests, so the callbacks in ads.Banner and
    /// ads.Interstitial are set when this returns. ads.Rewarded is set only if rewarded is true.
    /// </summary>
    private static (AutoRequestAdsService Policy, FakeAdsService Ads, RecordingMetrics Log) NewPolicy(
        float retry = 3f, float gap = 7f, bool rewarded = false)
    {
        var ads = new FakeAdsService();
        var (metrics, log, _) = RecordingMetrics.One();
        return (new AutoRequestAdsService(ads, metrics, retry, gap, rewarded), ads, log);
    }

    [Theory]
    [InlineData(false, new[] { "RequestBanner", "RequestInterstitial" })]
    [InlineData(true, new[] { "RequestBanner", "RequestInterstitial", "RequestRewarded" })]
    public void Construction_requests_banner_and_interstitial_and_rewarded_only_when_enabled(bool rewarded, string[] calls)
    {
        using var host = Hosts.New();
        var (_, ads, log) = NewPolicy(rewarded: rewarded);

        Assert.Equal(calls, ads.Calls);
        // The lists are compared in order, so the events must follow the same sequence as the
        // requests: banner, interstitial, then rewarded.
        var expected = new List<string> { "mon_banner_requested", "mon_interstitial_requested" };
        if (rewarded) expected.Add("mon_rewardedvideo_requested");
        Assert.Equal(expected, log.Names);
    }

    [Fact]
    public void A_loaded_banner_is_logged_and_shown_and_never_requested_again()
    {
        using var host = Hosts.New();
        var (_, ads, log) = NewPolicy();

        // Nothing else is called on the policy, so the ShowBanner counted below can come only from
        // this callback.
        ads.Banner!.Value.Loaded();
        // Ten seconds is well past the default retry delay of 3, so a repeated banner request
        // would have shown up by now.
        host.StepSeconds(10);

        Assert.Equal(1, ads.Count("RequestBanner"));
        Assert.Equal(1, ads.Count("ShowBanner"));
        Assert.Equal(new[] { "mon_banner_requested", "mon_interstitial_requested", "mon_banner_loaded" }, log.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_banner_is_requested_once_more_after_the_retry_delay_even_when_the_failure_comes_from_another_thread(bool fromWorker)
    {
        using var host = Hosts.New(Frame);
        var (_, ads, log) = NewPolicy(retry: 3f);
        host.Step();

        // The delegate is read on the test thread, so the worker does nothing but invoke it.
        var failed = ads.Banner!.Value.Failed;
        if (fromWorker)
        {
            var worker = new Thread(() => failed("509(509) No fill"));
            worker.Start();
            // Joining makes sure the failure has been reported before the next frame, so the delay
            // starts from the same point in both cases.
            worker.Join();
        }
        else
        {
            failed("509(509) No fill");
        }

        // 2.5 s lies short of the 3 s delay; the further 0.6 s brings the total to 3.1 s, just
        // past it.
        host.StepSeconds(2.5);
        Assert.Equal(1, ads.Count("RequestBanner"));
        host.StepSeconds(0.6);
        Assert.Equal(2, ads.Count("RequestBanner"));
        // The second request gets no answer here, so the count must stay at 2: a retry follows a
        // failure, not the mere passing of time.
        host.StepSeconds(10);
        Assert.Equal(2, ads.Count("RequestBanner"));

        Assert.Equal(new[] { "mon_banner_requested", "mon_interstitial_requested", "mon_banner_load_failed", "mon_banner_requested" }, log.Names);
        // Index 2 is mon_banner_load_failed, which carries the network's text unchanged.
        Assert.Equal("509(509) No fill", log.Events[2].Properties!["error"]);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void Failed_interstitial_and_rewarded_requests_retry_after_the_delay(string kind)
    {
        using var host = Hosts.New(Frame);
        // Rewarded videos are enabled for both cases, so that either kind has a first request to
        // fail.
        var (_, ads, log) = NewPolicy(retry: 1f, rewarded: true);
        var call = kind == "interstitial" ? "RequestInterstitial" : "RequestRewarded";
        var request = kind == "interstitial" ? ads.Interstitial : ads.Rewarded;

        request!.Value.Failed("1(1) x");
        // The two steps bracket the 1 s delay: 0.9 s is too early, 1.1 s in total is enough.
        host.StepSeconds(0.9);
        Assert.Equal(1, ads.Count(call));
        host.StepSeconds(0.2);
        Assert.Equal(2, ads.Count(call));
        var prefix = kind == "interstitial" ? "mon_interstitial" : "mon_rewardedvideo";
        // Filtering by prefix leaves out the requests of the other ad kinds, which construction
        // logs too.
        Assert.Equal(new[] { prefix + "_requested", prefix + "_load_failed", prefix + "_requested" },
            log.Names.Where(n => n.StartsWith(prefix)));
    }

    [Fact]
    public void The_first_interstitial_shows_at_once_and_the_next_waits_for_the_gap_after_its_close()
    {
        using var host = Hosts.New(Frame);
        var (policy, ads, log) = NewPolicy(gap: 7f);
        // Ten frames are only 0.15625 s, far less than the gap, so the show below proves that the
        // gap does not count from the start of the game.
        host.Step(10);

        ads.InterstitialLoaded = true;
        Assert.True(policy.TryToShowInterstitial());
        ads.InterstitialShow!.Value.Opening();
        host.Step(5);
        // Read in the same frame as the close, so it equals the moment the gap starts.
        var closedAt = Time.Seconds;
        ads.InterstitialShow!.Value.Closed();
        // Closing asks for the next interstitial at once; only showing it has to wait.
        Assert.Equal(2, ads.Count("RequestInterstitial"));

        // With an ad loaded, the refusal below can come only from the gap.
        ads.InterstitialLoaded = true;
        // 442 frames / 64 = 6.90625 s, six frames short of the gap.
        host.Step(442); // t + 6.90625
        Assert.Equal(closedAt + 6.90625f, Time.Seconds);
        Assert.False(policy.TryToShowInterstitial());
        Assert.Equal(1, ads.Count("ShowInterstitial"));

        // 448 frames / 64 = 7 s. The gap is inclusive: a show is allowed once exactly 7 s have
        // passed, so a strict comparison in the policy would fail here.
        host.Step(6); // t + 7.0 exactly
        Assert.Equal(closedAt + 7f, Time.Seconds);
        Assert.True(policy.TryToShowInterstitial());
        Assert.Equal(2, ads.Count("ShowInterstitial"));

        // Two shows were started but only one "showed" is logged, because that event comes from
        // the Opening callback, which the second show never received. The refused attempt is
        // logged as skipped.
        Assert.Equal(new[] { "mon_interstitial_requested", "mon_interstitial_showed", "mon_interstitial_requested", "mon_interstitial_skipped" },
            log.Names.Where(n => n.StartsWith("mon_interstitial")));
    }

    [Fact]
    public void Asking_for_an_interstitial_while_none_is_loaded_logs_show_failed_and_requests_nothing()
    {
        using var host = Hosts.New();
        var (policy, ads, log) = NewPolicy();

        Assert.False(policy.TryToShowInterstitial());

        // The single request is the one from construction; the refused show adds none.
        Assert.Equal(1, ads.Count("RequestInterstitial"));
        Assert.Equal(0, ads.Count("ShowInterstitial"));
        Assert.Equal("mon_interstitial_show_failed", log.Names.Last());
    }

    [Fact]
    public void A_rewarded_video_reaches_the_caller_only_after_the_reward_was_logged_and_is_requested_again_on_close()
    {
        using var host = Hosts.New();
        // The metrics recorder and the caller's callback write to the same list, which makes their
        // relative order visible.
        var journal = new List<string>();
        var ads = new FakeAdsService();
        var metrics = new BaseMetrics(new MetricsAdapter[] { new RecordingMetrics("m", journal) });
        var policy = new AutoRequestAdsService(ads, metrics, 3, 7, enableRewardedVideos: true);
        ads.Rewarded!.Value.Loaded();
        ads.RewardedLoaded = true;

        policy.TryToShowRewardedVideo(() => { lock (journal) journal.Add("caller:reward"); });
        var show = ads.RewardedShow!.Value;
        show.Opening();
        show.Reward();
        show.Closed();

        // SkipWhile drops the request events from construction, so the comparison starts at the
        // load.
        Assert.Equal(new[]
        {
            "m:mon_rewardedvideo_loaded", "m:mon_rewardedvideo_showed", "m:mon_rewardedvideo_reward", "caller:reward", "m:mon_rewardedvideo_requested",
        }, journal.SkipWhile(j => j != "m:mon_rewardedvideo_loaded"));
        Assert.Equal(2, ads.Count("RequestRewarded"));
        // Rewarded videos leave the interstitial gap alone.
        ads.InterstitialLoaded = true;
        // No frame has run since the video closed, so a gap started by it would make this return
        // false.
        Assert.True(policy.TryToShowInterstitial());
    }

    [Fact]
    public void With_the_mediation_adapter_rewarded_videos_are_never_requested_when_disabled_and_never_shown()
    {
        using var host = Hosts.New();
        var (metrics, log, _) = RecordingMetrics.One();
        // The real adapter is used here instead of the fake, to check that it and the policy agree
        // when rewarded videos are off.
        var mediation = new MediationAds(debugMode: false, appKey: "key", enableRewardedVideos: false);
        var policy = new AutoRequestAdsService(mediation, metrics, 3, 7, enableRewardedVideos: false);
        var rewarded = false;

        policy.TryToShowRewardedVideo(() => rewarded = true);

        Assert.False(rewarded);
        Assert.DoesNotContain("mon_rewardedvideo_requested", log.Names);
        Assert.Equal("mon_rewardedvideo_show_failed", log.Names.Last());
    }
}
