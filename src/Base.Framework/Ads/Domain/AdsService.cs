namespace Vantor.Base.Framework.Ads.Domain;

/// <summary>What the ads policy asks of an ad network. Error callbacks receive the failure text.</summary>
public interface AdsService
{
    IObservable<string> OnCallback();

    bool DebugEnabled();

    void RequestBanner(Action onLoaded, Action<string> onFailedToLoad);

    void ShowBanner();

    void HideBanner();

    void RequestInterstitial(Action onLoaded, Action<string> onFailedToLoad);

    bool IsInterstitialLoaded();

    void ShowInterstitial(Action onOpening, Action onClosed);

    void RequestRewarded(Action onLoaded, Action<string> onFailedToLoad);

    bool IsRewardedLoaded();

    void ShowRewarded(Action onOpening, Action onClosed, Action onReward);
}
