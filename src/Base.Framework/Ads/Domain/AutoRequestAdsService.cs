using Engine.Core;
using Engine.Reactive;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Utils;
using Vantor.Base.Utils.RxUtils;

namespace Vantor.Base.Framework.Ads.Domain;

/// <summary>
/// The advertising policy: from construction on it keeps a banner on screen and an interstitial (and,
/// when enabled, a rewarded video) loaded, asks again after every failure and after every show, and
/// keeps a least gap between interstitials. Each step is logged to the metrics catalogue.
/// </summary>
public sealed class AutoRequestAdsService : AdShower
{
    private const float NoInterstitialYet = -10000.0f;

    private readonly AdsService adsService;
    private readonly BaseMetrics baseMetrics;
    private readonly float secondsToRetryRequests;
    private readonly float minimumSecondsBetweenInterstitials;
    private Maybe<float> lastInterstitialStamp;

    public AutoRequestAdsService(
        AdsService adsService,
        BaseMetrics baseMetrics,
        float secondsToRetryRequests,
        float minimumSecondsBetweenInterstitials,
        bool enableRewardedVideos)
    {
        this.adsService = adsService;
        this.baseMetrics = baseMetrics;
        this.secondsToRetryRequests = secondsToRetryRequests;
        this.minimumSecondsBetweenInterstitials = minimumSecondsBetweenInterstitials;
        lastInterstitialStamp = Maybe<float>.Nothing;

        RequestAndShowBanner();
        RequestInterstitial();
        if (enableRewardedVideos) RequestRewardedVideo();
    }

    public bool TryToShowInterstitial()
    {
        var last = lastInterstitialStamp.OrElse(NoInterstitialYet);
        if (Time.Seconds < last + minimumSecondsBetweenInterstitials)
        {
            baseMetrics.InterstitialSkipped();
            return false;
        }
        if (adsService.IsInterstitialLoaded())
        {
            adsService.ShowInterstitial(
                onOpening: baseMetrics.InterstitialShowed,
                onClosed: () =>
                {
                    lastInterstitialStamp = Time.Seconds.ToMaybe();
                    RequestInterstitial();
                });
            return true;
        }
        // The standing request, or its retry, brings the next one.
        baseMetrics.InterstitialShowFailed();
        return false;
    }

    public void TryToShowRewardedVideo(Action onReward)
    {
        if (!adsService.IsRewardedLoaded())
        {
            baseMetrics.RewardedVideoShowFailed();
            return;
        }
        adsService.ShowRewarded(
            onOpening: baseMetrics.RewardedVideoShowed,
            onClosed: RequestRewardedVideo,
            onReward: () =>
            {
                baseMetrics.RewardedVideoReward();
                onReward();
            });
    }

    private void RequestAndShowBanner()
    {
        baseMetrics.BannerRequested();
        adsService.RequestBanner(
            onLoaded: () =>
            {
                baseMetrics.BannerLoaded();
                adsService.ShowBanner();
            },
            onFailedToLoad: error =>
            {
                baseMetrics.BannerLoadFailed(error);
                AfterRetryDelay(RequestAndShowBanner);
            });
    }

    private void RequestInterstitial()
    {
        baseMetrics.InterstitialRequested();
        adsService.RequestInterstitial(
            onLoaded: baseMetrics.InterstitialLoaded,
            onFailedToLoad: error =>
            {
                baseMetrics.InterstitialLoadFailed(error);
                AfterRetryDelay(RequestInterstitial);
            });
    }

    private void RequestRewardedVideo()
    {
        baseMetrics.RewardedVideoRequested();
        adsService.RequestRewarded(
            onLoaded: baseMetrics.RewardedVideoLoaded,
            onFailedToLoad: error =>
            {
                baseMetrics.RewardedVideoLoadFailed(error);
                AfterRetryDelay(RequestRewardedVideo);
            });
    }

    // Failures arrive on the ad network's thread. The timer is started from the main thread so that
    // its delay counts in game time from there: the engine runs timed work scheduled from another
    // thread in its next step, whatever the delay. The retry timers are neither kept nor cancelled.
    private void AfterRetryDelay(Action retry)
    {
        var timer = ObservableEx.Timer(secondsToRetryRequests);
        if (!Runtime.Current.IsMainThread) timer = timer.SubscribeOnMainThread();
        timer.Subscribe(_ => retry());
    }
}
