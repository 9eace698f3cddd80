/*
 * Adapts the ad-mediation agent's events to the callback style that AutoRequestAdsService uses.
 * The constructor initialises the agent and attaches the handlers once; each later request only
 * swaps the stored delegates those handlers read, then asks the agent to load or show. A result
 * therefore travels from agent event to stored delegate to the ads policy, which may start the
 * next request from there. Debug lines take a separate path through the subject behind OnCallback.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Reactive;
using Sdks.Ads;
using Vantor.Base.Framework.Ads.Domain;

namespace Vantor.Base.Framework.Ads.Infrastructure;

/// <summary>
/// <see cref="AdsService"/> over the ad-mediation service. Each result of the service runs the callback
/// of the latest request of its kind, directly inside the service's event and on its thread; every event
/// also becomes a debug line, which alone is moved to the main thread. Rewarded videos are not served.
/// </summary>
public sealed class MediationAds : AdsService
{
    /// <summary>
    /// One slot per engine runtime, so apps running side by side in a process do not see each
    /// other's key.
    /// </summary>
    private static readonly RuntimeLocal<string?> appKey = new(() => null);

    /// <summary>
    /// Volatile because a request may write these on one thread while an agent event reads them on
    /// another. A delegate stays in place after it has run, so a repeated event runs it again.
    /// </summary>
    private volatile Action onBannerAdLoaded;
    private volatile Action<string> onBannerAdLoadFailed;
    private volatile Action onInterstitialAdReady;
    private volatile Action<string> onInterstitialAdLoadFailed;
    private volatile Action onInterstitialAdShowSucceeded;
    private readonly bool debugMode;
    private readonly Subject<string> callbackSubject;
    private readonly AdMediationAgent agent;

    public MediationAds(bool debugMode, string appKey, bool enableRewardedVideos)
    {
        // Empty delegates let an event that arrives before the first request pass without a null
        // check.
        onBannerAdLoaded = () => { };
        onBannerAdLoadFailed = _ => { };
        onInterstitialAdReady = () => { };
        onInterstitialAdLoadFailed = _ => { };
        onInterstitialAdShowSucceeded = () => { };
        callbackSubject = new Subject<string>();

        // The parameter hides the static field of the same name, so the slot is written through
        // the property.
        AppKey = appKey;
        this.debugMode = debugMode;

        agent = AdMediationAgent.Current;
        agent.Init(appKey, AdUnit.Interstitial, AdUnit.Banner);
        if (enableRewardedVideos) agent.Init(appKey, AdUnit.RewardedVideo);
        if (debugMode)
        {
            agent.ValidateIntegration();
            agent.SetAdaptersDebug(true);
        }

        // Handlers run in the order they are attached: the debug line is queued before the stored
        // delegate runs, and is not lost if that delegate throws.
        agent.BannerAdLoaded += () => Callback(nameof(agent.BannerAdLoaded) + "()");
        agent.BannerAdLoaded += () => onBannerAdLoaded();
        agent.BannerAdLoadFailed += e => Callback(ErrorLine(nameof(agent.BannerAdLoadFailed), e));
        agent.BannerAdLoadFailed += e => onBannerAdLoadFailed(FailureText(e));
        agent.BannerAdClicked += () => Callback(nameof(agent.BannerAdClicked) + "()");
        agent.BannerAdScreenPresented += () => Callback(nameof(agent.BannerAdScreenPresented) + "()");
        agent.BannerAdScreenDismissed += () => Callback(nameof(agent.BannerAdScreenDismissed) + "()");
        agent.BannerAdLeftApplication += () => Callback(nameof(agent.BannerAdLeftApplication) + "()");

        agent.InterstitialAdReady += () => Callback(nameof(agent.InterstitialAdReady) + "()");
        agent.InterstitialAdReady += () => onInterstitialAdReady();
        agent.InterstitialAdLoadFailed += e => Callback(ErrorLine(nameof(agent.InterstitialAdLoadFailed), e));
        agent.InterstitialAdLoadFailed += e => onInterstitialAdLoadFailed(FailureText(e));
        agent.InterstitialAdShowSucceeded += () => Callback(nameof(agent.InterstitialAdShowSucceeded) + "()");
        agent.InterstitialAdShowSucceeded += () => onInterstitialAdShowSucceeded();
        agent.InterstitialAdShowFailed += e => Callback(ErrorLine(nameof(agent.InterstitialAdShowFailed), e));
        agent.InterstitialAdClicked += () => Callback(nameof(agent.InterstitialAdClicked) + "()");
        agent.InterstitialAdOpened += () => Callback(nameof(agent.InterstitialAdOpened) + "()");
        agent.InterstitialAdClosed += () => Callback(nameof(agent.InterstitialAdClosed) + "()");
    }

    /// <summary>The application key given to the latest adapter; kept for the service, never for a log.</summary>
    internal static string? AppKey
    {
        get => appKey.Value;
        private set => appKey.Value = value;
    }

    /// <summary>
    /// The subject does not replay, so a subscriber gets only the lines published after it
    /// subscribes.
    /// </summary>
    public IObservable<string> OnCallback() => callbackSubject.AsObservable();

    public bool DebugEnabled() => debugMode;

    public void RequestBanner(Action onLoaded, Action<string> onFailedToLoad)
    {
        // Both delegates are stored before the load starts, so a result raised during the call
        // already finds them.
        onBannerAdLoaded = onLoaded;
        onBannerAdLoadFailed = onFailedToLoad;
        agent.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    public void ShowBanner() => agent.DisplayBanner();

    public void HideBanner() => agent.HideBanner();

    public void RequestInterstitial(Action onLoaded, Action<string> onFailedToLoad)
    {
        onInterstitialAdReady = onLoaded;
        onInterstitialAdLoadFailed = onFailedToLoad;
        agent.LoadInterstitial();
    }

    public bool IsInterstitialLoaded() => agent.IsInterstitialReady;

    public void ShowInterstitial(Action onOpening, Action onClosed)
    {
        // Runs on the caller's thread before the agent is asked, not from an agent event.
        onOpening();
        onInterstitialAdShowSucceeded = onClosed;
        agent.ShowInterstitial();
    }

    /// <summary>
    /// Calls neither callback, so the ads policy starts no retry timer. With IsRewardedLoaded
    /// always false, that policy never reaches ShowRewarded.
    /// </summary>
    public void RequestRewarded(Action onLoaded, Action<string> onFailedToLoad) { }

    public bool IsRewardedLoaded() => false;

    public void ShowRewarded(Action onOpening, Action onClosed, Action onReward) { }

    /// <summary>The failure text handed to error callbacks: code, "(", code, ") ", description.</summary>
    public static string FailureText(AdError error) => $"{error.Code}({error.Code}) {error.Description}";

    private static string ErrorLine(string eventName, AdError error) =>
        $"{eventName}(error.code={error.Code}; error.description={error.Description}; error.errorCode={error.Code})";

    /// <summary>
    /// Only OnNext is passed on. Subscribing the subject itself would forward the completion of
    /// Return and end the stream after the first line.
    /// </summary>
    private void Callback(string text) =>
        Observable.Return(text).ObserveOnMainThread().Subscribe(callbackSubject.OnNext);
}
