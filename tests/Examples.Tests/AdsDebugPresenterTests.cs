/*
 * Checks the ads debug presenter without an engine, by handing it a fake view and a fake ad shower
 * that write each call they receive into a list. Debug lines go in through a Subject and button
 * presses through the view's events; the tests then compare the recorded calls, including their
 * order. The presenter is driven only through what it was given at construction, so these tests
 * also fix that building it is enough to wire it up.
 */
using System.Reactive.Subjects;
using Vantor.Base.Framework.Ads.Domain;
using Vantor.Example.AdsDebug.Presentation;

namespace Vantor.Example.Tests;

public class AdsDebugPresenterTests
{
    private sealed class FakeView : AdsDebugView
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The empty starting handler keeps the event from being null, so Raise can call it even
        /// when the presenter never subscribed.
        /// </summary>
        public event Action OnBannerShow = () => { };
        public event Action OnBannerHide = () => { };
        public event Action OnInterstitialRequest = () => { };
        public event Action OnInterstitialShow = () => { };
        public event Action OnRewardedRequest = () => { };
        public event Action OnRewardedShow = () => { };
        public event Action OnTestSuite = () => { };

        public void SetEnabled(bool enable) => Calls.Add($"SetEnabled({enable})");
        public void AppendStatus(string text) => Calls.Add($"AppendStatus({text})");

        /// <summary>
        /// An event can be invoked only from inside its declaring class, so the tests ask for it by
        /// name here. An unknown name throws, so a misspelt test row fails instead of passing as an
        /// event that does nothing.
        /// </summary>
        public void Raise(string name)
        {
            var handler = name switch
            {
                nameof(OnBannerShow) => OnBannerShow,
                nameof(OnBannerHide) => OnBannerHide,
                nameof(OnInterstitialRequest) => OnInterstitialRequest,
                nameof(OnInterstitialShow) => OnInterstitialShow,
                nameof(OnRewardedRequest) => OnRewardedRequest,
                nameof(OnRewardedShow) => OnRewardedShow,
                nameof(OnTestSuite) => OnTestSuite,
                _ => throw new ArgumentOutOfRangeException(nameof(name)),
            };
            handler();
        }
    }

    private sealed class FakeShower : AdShower
    {
        public List<string> Calls { get; } = new();
        public Action? LastReward;

        public bool TryToShowInterstitial()
        {
            Calls.Add("interstitial");
            return false;
        }

        /// <summary>
        /// Keeps the reward callback instead of running it, so that the test decides when the
        /// reward is given and can look at the view before and after.
        /// </summary>
        public void TryToShowRewardedVideo(Action onReward)
        {
            Calls.Add("rewarded");
            LastReward = onReward;
        }
    }

    [Fact]
    public void Building_it_enables_the_view_and_each_debug_line_is_appended_in_order()
    {
        var view = new FakeView();
        var lines = new Subject<string>();
        _ = new AdsDebugPresenter(view, lines, new FakeShower());

        lines.OnNext("BannerAdLoaded()");
        lines.OnNext("InterstitialAdReady()");

        Assert.Equal(new[] { "SetEnabled(True)", "AppendStatus(BannerAdLoaded())", "AppendStatus(InterstitialAdReady())" }, view.Calls);
    }

    [Theory]
    [InlineData("OnInterstitialShow", "interstitial")]
    [InlineData("OnRewardedShow", "rewarded")]
    [InlineData("OnBannerShow", null)]
    [InlineData("OnBannerHide", null)]
    [InlineData("OnInterstitialRequest", null)]
    [InlineData("OnRewardedRequest", null)]
    [InlineData("OnTestSuite", null)]
    public void Only_the_two_show_events_reach_the_ad_shower(string viewEvent, string? expectedCall)
    {
        var view = new FakeView();
        var shower = new FakeShower();
        _ = new AdsDebugPresenter(view, new Subject<string>(), shower);

        view.Raise(viewEvent);

        // A null expectation stands for no call at all, so it is compared with an empty list;
        // otherwise exactly one call must have been made.
        Assert.Equal(expectedCall is null ? Array.Empty<string>() : new[] { expectedCall }, shower.Calls);
        Assert.Equal(new[] { "SetEnabled(True)" }, view.Calls);
        // The reward of a debug show is for nobody: running it changes nothing.
        shower.LastReward?.Invoke();
        Assert.Equal(new[] { "SetEnabled(True)" }, view.Calls);
    }
}
