namespace Sdks.Ads;

/// <summary>The kinds of ad the mediation service can be initialised for.</summary>
public enum AdUnit { Interstitial, Banner, RewardedVideo }

/// <summary>Banner sizes; a smart banner spans the window's width.</summary>
public enum BannerSize { Banner, Large, Rectangle, Smart }

public enum BannerPosition { Top, Bottom }

/// <summary>An error reported by the mediation service: a numeric code and a description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int InitNotCalled = 508;
    public const int NoFill = 509;
    public const int ShowNoAdsToShow = 520;
}
