namespace Vantor.Base.Framework.Ads.Domain;

/// <summary>What the app may ask of the ads service.</summary>
public interface AdShower
{
    /// <summary>True when a show was started.</summary>
    bool TryToShowInterstitial();

    void TryToShowRewardedVideo(Action onReward);
}
