using Vantor.Base.Framework.Ads.Domain;

namespace Vantor.Example.AdsDebug.Presentation;

/// <summary>
/// Drives the ads debug panel: the show buttons ask the app's ads policy for an ad, and every debug
/// line of the ad-mediation adapter goes to the panel's status text. The banner and request buttons
/// are left without a handler: the policy keeps the banner up and the ads requested by itself.
/// Nobody holds the presenter; its subscriptions keep it alive for the run.
/// </summary>
public sealed class AdsDebugPresenter
{
    private readonly AdsDebugView view;
    private readonly AdShower adShower;

    public AdsDebugPresenter(AdsDebugView view, IObservable<string> onAdDebugCallback, AdShower adShower)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(onAdDebugCallback);
        ArgumentNullException.ThrowIfNull(adShower);
        this.view = view;
        this.adShower = adShower;

        view.OnTestSuite += OnTestSuite;
        view.OnInterstitialShow += ShowInterstitial;
        view.OnRewardedShow += ShowRewardedVideo;

        onAdDebugCallback.Subscribe(OnAdsCallback);

        view.SetEnabled(true);
    }

    // The mediation service's test suite is not part of this adapter; the button stays for the layout.
    private void OnTestSuite() { }

    private void ShowInterstitial() => adShower.TryToShowInterstitial();

    private void ShowRewardedVideo() => adShower.TryToShowRewardedVideo(() => { });

    private void OnAdsCallback(string text) => view.AppendStatus(text);
}
