namespace Vantor.Example.AdsDebug.Presentation;

/// <summary>What the ads debug panel shows and which of its buttons the user pressed.</summary>
public interface AdsDebugView
{
    event Action OnBannerShow;
    event Action OnBannerHide;
    event Action OnInterstitialRequest;
    event Action OnInterstitialShow;
    event Action OnRewardedRequest;
    event Action OnRewardedShow;
    event Action OnTestSuite;

    void SetEnabled(bool enable);

    /// <summary>Puts a line in front of the status text, so the newest line comes first.</summary>
    void AppendStatus(string text);
}
