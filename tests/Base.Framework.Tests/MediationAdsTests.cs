/*
 * Drives MediationAds against the AdMediationAgent of a headless host and checks which callbacks
 * run, in what order and on which thread. A test queues AdFill answers on the agent, makes a
 * request or show call through MediationAds, then calls Settle before asserting. Results travel
 * two ways: request and show callbacks run inside the agent's events on its own thread, while the
 * debug lines from OnCallback reach the main thread in a later frame. Probe collects both, and
 * RecordingDrawContext captures what the ad overlay draws.
 */
using Engine.Hosting;
using Engine.Rendering;
using Sdks.Ads;
using Vantor.Base.Framework.Ads.Infrastructure;

namespace Vantor.Base.Framework.Tests;

public class MediationAdsTests
{
    /// <summary>
    /// Calls is locked because callbacks add to it from the agent's thread while the test reads it.
    /// The two debug lists go without a lock because their lines arrive on the main thread during a
    /// frame.
    /// </summary>
    private sealed class Probe
    {
        public readonly List<string> Calls = new();
        public readonly List<string> DebugLines = new();
        public readonly List<bool> DebugOnMainThread = new();
        public void Add(string call) { lock (Calls) Calls.Add(call); }
        /// <summary>
        /// Copies under the lock, so an assertion compares a fixed array even if another callback
        /// arrives.
        /// </summary>
        public string[] Snapshot() { lock (Calls) return Calls.ToArray(); }
    }

    /// <summary>
    /// The host must exist before this runs, because the agent is taken from
    /// AdMediationAgent.Current. The debug subscription is in place before the pair is returned, so
    /// lines from the first request are captured too.
    /// </summary>
    private static (MediationAds Ads, AdMediationAgent Agent, Probe Probe) New(HeadlessHost host, bool debug = false, bool rewarded = false)
    {
        var agent = AdMediationAgent.Current;
        var ads = new MediationAds(debug, "app-key-1", rewarded);
        var probe = new Probe();
        ads.OnCallback().Subscribe(line =>
        {
            probe.DebugLines.Add(line);
            probe.DebugOnMainThread.Add(host.Runtime.IsMainThread);
        });
        return (ads, agent, probe);
    }

    // Lets the service's worker finish its events, then runs a frame so the debug lines arrive.
    private static void Settle(HeadlessHost host, AdMediationAgent agent)
    {
        // The order matters: events have to finish before the frame that delivers their debug
        // lines. Stepping first could leave those lines waiting for a later frame.
        Assert.True(agent.WaitForPendingEvents());
        host.Step();
    }

    [Fact]
    public void A_banner_failure_hands_over_code_code_in_parentheses_and_description_and_a_debug_line_on_the_main_thread()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);
        agent.Banner.Enqueue(AdFill.Failed(520, "Server error: try later"));
        string? failure = null;
        // Starts as true so that the Assert.False below can pass only if the failure callback ran
        // and saw another thread.
        var failureOnMainThread = true;

        ads.RequestBanner(() => probe.Add("loaded"), text =>
        {
            failure = text;
            failureOnMainThread = host.Runtime.IsMainThread;
        });
        Settle(host, agent);

        // The text is built as code, code in parentheses, then description, so 520 appears twice.
        Assert.Equal("520(520) Server error: try later", failure);
        // The callback runs inside the service's event, on its thread.
        Assert.False(failureOnMainThread);
        var line = Assert.Single(probe.DebugLines);
        Assert.Equal("BannerAdLoadFailed(error.code=520; error.description=Server error: try later; error.errorCode=520)", line);
        Assert.Contains("(error.code=", line);
        Assert.Contains("; error.description=", line);
        Assert.Contains("; error.errorCode=", line);
        Assert.All(probe.DebugOnMainThread, Assert.True);
        // The request passes neither size nor position, so these values are chosen by MediationAds
        // itself.
        Assert.Equal(BannerSize.Smart, agent.LastBannerSize);
        Assert.Equal(BannerPosition.Bottom, agent.LastBannerPosition);
    }

    [Fact]
    public void Only_the_latest_request_of_a_kind_gets_the_result()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);

        // One after another: two failures, then a success.
        agent.Banner.Enqueue(AdFill.Failed(1, "a"), AdFill.Failed(2, "b"), AdFill.Filled());
        for (var i = 1; i <= 3; i++)
        {
            var n = i;
            ads.RequestBanner(() => probe.Add($"loaded{n}"), e => probe.Add($"failed{n}:{e}"));
            // Waiting inside the loop lets each answer arrive before the next request replaces the
            // callbacks, so the numbers come out as 1, 2, 3.
            Assert.True(agent.WaitForPendingEvents());
        }
        Assert.Equal(new[] { "failed1:1(1) a", "failed2:2(2) b", "loaded3" }, probe.Snapshot());

        // All asked before any answer: every answer runs the callbacks of the last request.
        probe.Calls.Clear();
        // The half-second delays keep the three requests open together. By the time the answers 7,
        // 8 and filled arrive, the third request's callbacks have replaced the earlier ones, so
        // the results read ifailed3, ifailed3, ready3.
        agent.Interstitial.Enqueue(AdFill.Failed(7, "x", delaySeconds: 0.5f), AdFill.Failed(8, "y", delaySeconds: 0.5f), AdFill.Filled(0.5f));
        for (var i = 1; i <= 3; i++)
        {
            // These callbacks run after the loop, when i is already 4. The copy gives each lambda
            // its own number, without which the result could not show whose callbacks ran.
            var n = i;
            ads.RequestInterstitial(() => probe.Add($"ready{n}"), e => probe.Add($"ifailed{n}:{e}"));
        }
        // Goes just past the 0.5 second delay so that the three answers fall due.
        host.StepSeconds(0.6);
        Assert.True(agent.WaitForPendingEvents());
        Assert.Equal(new[] { "ifailed3:7(7) x", "ifailed3:8(8) y", "ready3" }, probe.Snapshot());
        Assert.True(ads.IsInterstitialLoaded());
    }

    [Fact]
    public void Show_runs_opening_first_and_closed_on_the_show_succeeded_event_not_on_the_closed_event()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);
        agent.Interstitial.Enqueue(AdFill.Filled());
        ads.RequestInterstitial(() => { }, _ => { });
        Settle(host, agent);
        // The raw agent events go into the same list as the callbacks, which lets one comparison
        // check their relative order.
        agent.InterstitialAdOpened += () => probe.Add("sdk:opened");
        agent.InterstitialAdClosed += () => probe.Add("sdk:closed");

        // The opening callback records InterstitialShowing at the moment it runs; False shows that
        // it comes before the agent opens the ad.
        ads.ShowInterstitial(
            onOpening: () => probe.Add($"opening(showing={agent.InterstitialShowing})"),
            onClosed: () => probe.Add("closed"));
        Settle(host, agent);

        Assert.Equal(new[] { "opening(showing=False)", "sdk:opened", "closed" }, probe.Snapshot());
        // The closed callback has already run, yet the ad is still on screen: it is tied to the
        // show succeeding, not to the user closing the ad.
        Assert.True(agent.InterstitialShowing);

        Assert.True(agent.PressCloseButton());
        Settle(host, agent);
        Assert.Equal("sdk:closed", probe.Snapshot().Last());
        // The real close adds the agent's own event but must not run the closed callback a second
        // time.
        Assert.Single(probe.Snapshot(), c => c == "closed");
        Assert.Equal(new[] { "InterstitialAdReady()", "InterstitialAdOpened()", "InterstitialAdShowSucceeded()", "InterstitialAdClosed()" }, probe.DebugLines);
    }

    [Fact]
    public void A_failed_show_gives_a_debug_line_only()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);

        // Nothing was requested or loaded, so the show fails. The opening callback runs before the
        // outcome is known; the closed callback stays silent because no success event follows.
        ads.ShowInterstitial(() => probe.Add("opening"), () => probe.Add("closed"));
        Settle(host, agent);

        Assert.Equal(new[] { "opening" }, probe.Snapshot());
        var line = Assert.Single(probe.DebugLines);
        Assert.StartsWith("InterstitialAdShowFailed(error.code=", line);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Initialisation_follows_the_rewarded_and_debug_switches(bool rewarded, bool debug)
    {
        using var host = Hosts.New();
        var (ads, agent, _) = New(host, debug, rewarded);

        var inits = agent.Initializations;
        // Interstitial and banner share the first initialisation; the rewarded switch adds a
        // second one for rewarded video alone.
        Assert.Equal(rewarded ? 2 : 1, inits.Count);
        Assert.Equal(new[] { AdUnit.Interstitial, AdUnit.Banner }, inits[0].Units);
        if (rewarded) Assert.Equal(new[] { AdUnit.RewardedVideo }, inits[1].Units);
        Assert.All(inits, i => Assert.Equal("app-key-1", i.AppKey));
        Assert.Equal(debug, agent.IntegrationValidated);
        Assert.Equal(debug, agent.AdaptersDebug);
        Assert.Equal(debug, ads.DebugEnabled());
        Assert.False(ads.IsRewardedLoaded());

        // The five lambdas share one counter, so zero means that neither the request nor the show
        // ran a callback, whichever way the rewarded switch is set.
        var rewardedCalls = 0;
        ads.RequestRewarded(() => rewardedCalls++, _ => rewardedCalls++);
        ads.ShowRewarded(() => rewardedCalls++, () => rewardedCalls++, () => rewardedCalls++);
        Settle(host, agent);
        Assert.Equal(0, rewardedCalls);
        // The app key reaches the agent but must not appear in the log, in debug mode either.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Message.Contains("app-key-1"));
    }

    [Fact]
    public void Show_and_hide_banner_drive_the_strip_at_the_bottom_of_the_window()
    {
        using var host = Hosts.New();
        var (ads, agent, _) = New(host);
        agent.Banner.Enqueue(AdFill.Filled());
        // ShowBanner is itself the loaded callback, so the banner is shown from within the load
        // event.
        ads.RequestBanner(ads.ShowBanner, _ => { });
        Settle(host, agent);
        Assert.True(agent.BannerVisible);

        var canvas = new RecordingDrawContext(1280, 720);
        agent.Overlay.Draw(canvas);
        var strip = canvas.Rects.First();
        // In a 720 high window the strip is 50 high and starts at y = 670, spanning the full width
        // of 1280.
        Assert.Equal((0f, 720f - 50f, 1280f, 50f), (strip.X, strip.Y, strip.W, strip.H));

        ads.HideBanner();
        // Rects keeps growing, so a new canvas is needed to show that the hidden banner draws
        // nothing.
        canvas = new RecordingDrawContext(1280, 720);
        agent.Overlay.Draw(canvas);
        Assert.Empty(canvas.Rects);
    }

    [Fact]
    public void The_interstitials_close_button_is_pressed_by_a_click_in_the_window()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);
        agent.Interstitial.Enqueue(AdFill.Filled());
        ads.RequestInterstitial(() => { }, _ => { });
        Settle(host, agent);
        ads.ShowInterstitial(() => { }, () => { });
        Settle(host, agent);
        Assert.Contains(host.Runtime.Render.Passes, p => p == agent.Overlay);

        var w = host.Runtime.ScreenWidth;
        var h = host.Runtime.ScreenHeight;
        // Layout points must be converted with the window height before they are used as pointer
        // positions. The centre lies outside the close button, so this counts as a click on the ad
        // and leaves it open.
        host.Click(AdOverlayLayout.ToPointer(new(w / 2f, h / 2f), h));
        Settle(host, agent);
        Assert.True(agent.InterstitialShowing);
        Assert.Contains("InterstitialAdClicked()", probe.DebugLines);

        host.Click(AdOverlayLayout.ToPointer(AdOverlayLayout.CloseButton(w, h).Center, h));
        Settle(host, agent);
        Assert.False(agent.InterstitialShowing);
        Assert.Equal("InterstitialAdClosed()", probe.DebugLines.Last());
    }

    [Fact]
    public void A_request_that_is_never_answered_runs_no_callback()
    {
        using var host = Hosts.New();
        var (ads, agent, probe) = New(host);
        agent.Banner.Enqueue(AdFill.NoAnswer());

        ads.RequestBanner(() => probe.Add("loaded"), _ => probe.Add("failed"));
        host.StepSeconds(30);
        Settle(host, agent);

        Assert.Empty(probe.Snapshot());
        Assert.Empty(probe.DebugLines);
        // Shows that the request did reach the agent, so the empty lists mean a missing answer and
        // not a missing request.
        Assert.Equal(1, agent.BannerLoadRequests);
    }
}

/// <summary>Records what a render pass draws.</summary>
public sealed class RecordingDrawContext(int width, int height) : Engine.Rendering.IDrawContext
{
    /// <summary>
    /// Keeps drawing order, so the first entry is the first rectangle filled. Textures, triangles
    /// and clips are ignored, which means that rectangles are stored unclipped.
    /// </summary>
    public List<(float X, float Y, float W, float H, Engine.Core.Color Color)> Rects { get; } = new();
    public List<string> Texts { get; } = new();
    public int Width => width;
    public int Height => height;
    public void FillRect(float x, float y, float w, float h, Engine.Core.Color color) => Rects.Add((x, y, w, h, color));
    public void DrawTexture(Engine.Rendering.Texture texture, float x, float y, float w, float h, Engine.Core.Color tint) { }
    public void DrawTriangles(ReadOnlySpan<System.Numerics.Vector2> positions, ReadOnlySpan<Engine.Core.Color> colors,
        ReadOnlySpan<System.Numerics.Vector2> uvs, ReadOnlySpan<int> indices, Engine.Rendering.Texture? texture)
    { }
    public void DrawText(string text, float x, float y, float fontSize, Engine.Core.Color color, bool bold) => Texts.Add(text);
    /// <summary>
    /// Needs no font: width is length times half the font size, so five characters at size 20
    /// measure 50 by 20.
    /// </summary>
    public System.Numerics.Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
}
