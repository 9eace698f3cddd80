/*
 * Runs the ads debug scene in a headless app, from the boot through button clicks to the text laid
 * out in the panel's label. The panel's text is static and grows at the front, so the expected
 * strings read from newest to oldest. Ad answers arrive some time after the scene is up, which is
 * why tests that depend on them first wait for both ads and then step further frames before they
 * look at the label or the agent's counters.
 */
using Engine.Core;
using Engine.UI;
using Sdks.Ads;
using Vantor.Base.Framework.Boot;
using Vantor.Example.AdsDebug.EngineDelivery;

namespace Vantor.Example.Tests;

public class AdsDebugSceneTests
{
    private static EngineAdsDebugView View(DebugApp app) => app.Find<EngineAdsDebugView>("AdsDebugPanel");

    /// <summary>
    /// Waits on two signs because the banner and the interstitial are filled at different times.
    /// Asserting the result makes a timeout fail here, and not later as a puzzling mismatch.
    /// </summary>
    private static void WaitForBothAds(DebugApp app) =>
        Assert.True(app.StepUntilSettled(() => EngineAdsDebugView.TextToShow.Contains("InterstitialAdReady()") && app.Agent.BannerVisible));

    [Fact]
    public void After_the_boot_the_panel_is_enabled_and_lists_the_adapters_lines_newest_first_after_one_line_feed()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        var view = View(app);

        Assert.Equal(new[] { BootScene.Name, DebugScenes.AdsDebug }, app.Host.Runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(view.SceneObject.IsActiveInTree);
        Assert.Equal("\n", EngineAdsDebugView.TextToShow);
        Assert.Equal("\n", view.statusText!.Content);

        WaitForBothAds(app);
        // The wait watches the static text, so one more frame is run before the label's own
        // content and layout are compared with it.
        app.Host.Step();

        // Each line goes in front with its own line feed: the starting "\n" becomes
        // "BannerAdLoaded()\n\n", and the interstitial's line is then put before that.
        Assert.Equal("InterstitialAdReady()\nBannerAdLoaded()\n\n", EngineAdsDebugView.TextToShow);
        Assert.Equal(EngineAdsDebugView.TextToShow, view.statusText.Content);
        Assert.Equal("InterstitialAdReady()", view.statusText.Layout.Lines[0].Text);
    }

    [Fact]
    public void The_interstitial_show_button_shows_the_loaded_interstitial_and_its_lines_come_on_top()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        WaitForBothAds(app);

        app.Click("ButtonInterstitialShow");
        // The newest line stands first, so waiting for the success line at the start means the
        // opened line, raised earlier, is already below it.
        Assert.True(app.StepUntilSettled(() => EngineAdsDebugView.TextToShow.StartsWith("InterstitialAdShowSucceeded()", StringComparison.Ordinal)));
        app.Host.Step();

        Assert.True(app.Agent.InterstitialShowing);
        Assert.Equal(1, app.Agent.InterstitialShowRequests);
        Assert.Contains("mon_interstitial_showed", app.MetricEvents);
        Assert.StartsWith("InterstitialAdShowSucceeded()\nInterstitialAdOpened()\nInterstitialAdReady()\n", EngineAdsDebugView.TextToShow);
        var shown = View(app).statusText!.Layout.Lines.Select(l => l.Text).Take(2);
        Assert.Equal(new[] { "InterstitialAdShowSucceeded()", "InterstitialAdOpened()" }, shown);
    }

    [Fact]
    public void The_rewarded_show_button_logs_a_failed_show_and_shows_nothing()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        WaitForBothAds(app);
        // No rewarded ad is ready here, so the failed show has to be visible in the metric events
        // while the panel's text stays exactly as it was.
        var textBefore = EngineAdsDebugView.TextToShow;

        app.Click("ButtonRewardedShow");
        app.StepSettled(3);

        Assert.Single(app.MetricEvents, n => n == "mon_rewardedvideo_show_failed");
        Assert.DoesNotContain("mon_rewardedvideo_showed", app.MetricEvents);
        Assert.False(app.Agent.InterstitialShowing);
        Assert.Equal(0, app.Agent.InterstitialShowRequests);
        Assert.Equal(textBefore, EngineAdsDebugView.TextToShow);
    }

    [Theory]
    [InlineData("ButtonBannerCreate")]
    [InlineData("ButtonBannerShow")]
    [InlineData("ButtonBannerHide")]
    [InlineData("ButtonInterstitialRequest")]
    [InlineData("ButtonRewardedRequest")]
    public void Buttons_without_a_handler_change_nothing(string buttonName)
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        WaitForBothAds(app);
        // Gathers the counters, flags and text into one tuple, which compares by value. The metric
        // events are stored as a count because the sequence is read live: kept as a sequence, the
        // earlier snapshot would also see later events.
        object Snapshot() => (app.Agent.BannerLoadRequests, app.Agent.InterstitialLoadRequests, app.Agent.InterstitialShowRequests,
            app.Agent.BannerVisible, app.Agent.InterstitialShowing, app.MetricEvents.Count(), EngineAdsDebugView.TextToShow);
        var before = Snapshot();

        app.Click(buttonName);
        app.StepSettled(3);

        Assert.Equal(before, Snapshot());
        Assert.Empty(app.Host.Runtime.Log.Messages(LogType.Exception));
    }

    [Fact]
    public void The_menu_toggle_hides_and_shows_the_ad_buttons()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug);
        WaitForBothAds(app);
        var view = View(app);
        var showInterstitial = view.buttonInterstitialShow!;
        // The button's screen position is taken while the menu is open, and the same point is
        // clicked in both states. The closed menu must let no show request through, and the
        // reopened one exactly one.
        var where = LayoutRectMath.GetScreenRect(showInterstitial.LayoutRect).Center;

        app.Click(view.menuToggle!);
        Assert.False(view.menuContainer!.IsActive);
        app.Host.Click(where);
        app.StepSettled(3);
        Assert.Equal(0, app.Agent.InterstitialShowRequests);

        app.Click(view.menuToggle!);
        Assert.True(view.menuContainer.IsActive);
        app.Host.Click(where);
        app.StepSettled(3);
        Assert.Equal(1, app.Agent.InterstitialShowRequests);
    }

    [Fact]
    public void The_label_shows_the_newest_lines_that_fit_inside_its_area()
    {
        // Neither ad gets an answer, so no load result mixes its line into those the test appends.
        using var app = new DebugApp(DebugScenes.AdsDebug, new AdFillSettings { Banner = AdFill.NoAnswer(), Interstitial = AdFill.NoAnswer() });
        var view = View(app);
        var longLine = "InterstitialAdLoadFailed(error.code=509; error.description=" + string.Concat(Enumerable.Repeat("no fill ", 40)) + "; error.errorCode=509)";
        view.AppendStatus(longLine);
        for (var i = 0; i < 300; i++) view.AppendStatus($"<b>line {i}</b>");
        app.Host.Step();

        var label = view.statusText!;
        var area = label.LayoutRect.Rect;
        var lines = label.Layout.Lines;
        // The tags are expected as plain characters, so the label must not treat a status line as
        // markup.
        Assert.Equal("<b>line 299</b>", lines[0].Text);
        // 300 short lines are appended, so at most 299 laid out lines proves that the label cut
        // some off, and at least 5 that it did not drop nearly everything.
        Assert.InRange(lines.Count, 5, 299);
        Assert.All(lines, l =>
        {
            // Y grows upwards here: a line's bottom is its top minus its height and must not lie
            // under the area's lower edge. The 0.01 allows for float rounding.
            Assert.True(l.Top - l.Height >= area.YMin - 0.01f, $"'{l.Text}' hangs below the label");
            Assert.True(l.X + l.Width <= area.XMax + 0.01f, $"'{l.Text}' runs past the label's right edge");
        });
    }

    [Fact]
    public void The_status_text_is_the_apps_one_text_and_a_new_panel_puts_its_line_feed_in_front()
    {
        using var app = new DebugApp(DebugScenes.AdsDebug, new AdFillSettings { Banner = AdFill.NoAnswer(), Interstitial = AdFill.NoAnswer() });
        View(app).AppendStatus("first");
        // The old panel is destroyed and a frame is run before the scene is loaded again, so that
        // the later lookup by name finds the new panel.
        Engine.Core.EngineObject.Destroy(View(app).SceneObject);
        app.Host.Step();

        app.Host.Runtime.Scenes.LoadScene(DebugScenes.AdsDebug, SceneLoadMode.Additive);
        app.Host.Step();

        // Traced through: "\n" becomes "first\n\n" when the line is appended, and the second panel
        // then puts one more "\n" in front without clearing what was there.
        Assert.Equal("\nfirst\n\n", EngineAdsDebugView.TextToShow);
        Assert.Equal(EngineAdsDebugView.TextToShow, View(app).statusText!.Content);
    }

    [Fact]
    public void Without_the_boot_the_panel_is_left_unwired_and_the_log_says_why()
    {
        // Uses a bare host because DebugApp would run the boot first. The panel still puts its
        // line feed into the text, but the exception log has to mention the boot.
        using var host = new Engine.Hosting.HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 2 });
        DebugScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(DebugScenes.AdsDebug);
        host.Step(2);

        Assert.Contains(host.Runtime.Log.Messages(LogType.Exception), m => m.Contains("boot", StringComparison.Ordinal));
        Assert.Equal("\n", EngineAdsDebugView.TextToShow);
    }
}
