using Sdks.Ads;
using Vantor.Base.Framework.Configuration.EngineDelivery;

namespace Vantor.Base.Framework.Ads.Infrastructure;

/// <summary>Builds the ad-mediation adapter from the base configuration, for the platform of the build.</summary>
public static class MediationAdsFactory
{
    public static MediationAds Create(AppBaseConfig appBaseConfig)
    {
        // The desktop stand-in of the service takes its answers from the configuration.
        if (appBaseConfig.MediationStandIn is { } fill) AdMediationAgent.Current.Configure(fill);
        return CreateForAndroid(appBaseConfig);
    }

    private static MediationAds CreateForAndroid(AppBaseConfig appBaseConfig) =>
        new(appBaseConfig.MediationDebug, appBaseConfig.MediationAndroidAppId, appBaseConfig.EnableRewardedVideos);

    private static MediationAds CreateForIos(AppBaseConfig appBaseConfig) =>
        new(appBaseConfig.MediationDebug, appBaseConfig.MediationIosAppId, appBaseConfig.EnableRewardedVideos);
}
