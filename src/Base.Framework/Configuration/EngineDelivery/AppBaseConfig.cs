using Engine.Core;
using Sdks.Ads;

namespace Vantor.Base.Framework.Configuration.EngineDelivery;

/// <summary>
/// The app's base configuration: the scene that follows the boot scene, the outside services' keys and
/// the ad timing. The keys are secrets of the app: they go to their services and nowhere else.
/// </summary>
public sealed class AppBaseConfig : DataAsset
{
    public string SceneToLoad = "";
    public bool MediationDebug;
    public string MediationAndroidAppId = "";
    public string MediatedNetworkAndroidAppId = "";
    public string MediationIosAppId = "";
    public string MediatedNetworkIosAppId = "";
    public float SecondsToRetryAdRequests = 3.0f;
    public float MinimumSecondsBetweenInterstitials = 7.0f;
    public bool EnableRewardedVideos;
    public string InsightsApiKey = "";
    public int SessionsToSnooze = 6;

    /// <summary>
    /// How the desktop stand-in of the ad-mediation service answers load requests. The phone build's
    /// service has no such setting; on the desktop it lets the app show filled, failing or silent ads.
    /// </summary>
    public AdFillSettings MediationStandIn = new();

    // Keys stay out of any text form of the asset, in case someone logs it.
    public override string ToString() => $"{Name} (AppBaseConfig, next scene '{SceneToLoad}')";
}
