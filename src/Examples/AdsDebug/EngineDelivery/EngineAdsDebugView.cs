using Engine.Core;
using Engine.UI;
using Vantor.Example.AdsDebug.Presentation;

namespace Vantor.Example.AdsDebug.EngineDelivery;

/// <summary>
/// The ads debug panel in the scene: a menu of ad buttons behind a toggle, a test-suite button and a
/// status label that shows the debug lines, newest first. The status text is class-wide (one per
/// running app): it outlives the panel and every panel shows the same text. Nothing trims it; the
/// label shows as many of the newest lines as fit.
/// </summary>
public sealed class EngineAdsDebugView : ScriptComponent, AdsDebugView
{
    private static readonly RuntimeLocal<string> textToShow = new(() => "");

    public Button? menuToggle;
    public Button? testSuiteButton;
    public SceneObject? menuContainer;
    public Button? buttonBannerCreate;
    public Button? buttonBannerShow;
    public Button? buttonBannerHide;
    public Button? buttonInterstitialRequest;
    public Button? buttonInterstitialShow;
    public Button? buttonRewardedRequest;
    public Button? buttonRewardedShow;
    public Text? statusText;

    public event Action OnBannerShow = () => { };
    public event Action OnBannerHide = () => { };
    public event Action OnInterstitialRequest = () => { };
    public event Action OnInterstitialShow = () => { };
    public event Action OnRewardedRequest = () => { };
    public event Action OnRewardedShow = () => { };
    public event Action OnTestSuite = () => { };

    /// <summary>The whole status text, as every panel of this app shows it.</summary>
    public static string TextToShow => textToShow.Value;

    public override void OnCreated()
    {
        Required(menuToggle, nameof(menuToggle)).OnClick.AddHandler(ToggleMenu);
        Required(buttonBannerShow, nameof(buttonBannerShow)).OnClick.AddHandler(() => OnBannerShow());
        Required(buttonBannerHide, nameof(buttonBannerHide)).OnClick.AddHandler(() => OnBannerHide());
        Required(buttonInterstitialRequest, nameof(buttonInterstitialRequest)).OnClick.AddHandler(() => OnInterstitialRequest());
        Required(buttonInterstitialShow, nameof(buttonInterstitialShow)).OnClick.AddHandler(() => OnInterstitialShow());
        Required(buttonRewardedRequest, nameof(buttonRewardedRequest)).OnClick.AddHandler(() => OnRewardedRequest());
        Required(buttonRewardedShow, nameof(buttonRewardedShow)).OnClick.AddHandler(() => OnRewardedShow());
        Required(testSuiteButton, nameof(testSuiteButton)).OnClick.AddHandler(() => OnTestSuite());
        // buttonBannerCreate has no handler: the ads policy requests the banner by itself at boot.
        AppendStatus("");
    }

    public override void OnFrame()
    {
        if (statusText is not null) statusText.Content = textToShow.Value;
    }

    public void SetEnabled(bool enable) => SceneObject.IsActive = enable;

    public void AppendStatus(string message) => textToShow.Value = message + "\n" + textToShow.Value;

    public void ToggleMenu()
    {
        var menu = Required(menuContainer, nameof(menuContainer));
        menu.IsActive = !menu.IsActive;
    }

    private T Required<T>(T? reference, string field) where T : class =>
        reference ?? throw new InvalidOperationException($"{nameof(EngineAdsDebugView)} on '{Name}' has no {field} set in its scene.");
}
