using Engine.Core;
using Sdks.Ads;

namespace Vantor.Base.Framework.Configuration.EngineDelivery;

/// <summary>
/// The app's base configuration: the scene that follows the boot scene, the outside services' keys and
/// the ad timing. The keys are secrets of the app: they go to their services and nowhere else.
/// </summary>
public sealed class AppBaseConfig : DataAsset, IValidatedAsset
{
    /// <summary>The longest ad delay a configuration may set: a day; beyond it the timers built from it overflow.</summary>
    public const float MaxSeconds = 86_400f;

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

    /// <summary>
    /// The scenes the app registers, once it has said so: a SceneToLoad among none of them would leave
    /// the boot with nothing to load, so it is refused when the record is loaded. Null checks the name
    /// only for being there (a framework without the app's scenes).
    /// </summary>
    public static IReadOnlyCollection<string>? KnownScenes { get; set; }

    /// <summary>Checked when the stored record is loaded, so a broken configuration stops the app before the boot.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(SceneToLoad)) throw new AssetException($"field '{nameof(SceneToLoad)}' must name the scene to load after the boot.");
        if (KnownScenes is { } known && !known.Contains(SceneToLoad))
            throw new AssetException($"field '{nameof(SceneToLoad)}' names the unknown scene '{SceneToLoad}'. Known scenes: {string.Join(", ", known)}.");
        RequireSeconds(SecondsToRetryAdRequests, nameof(SecondsToRetryAdRequests));
        RequireSeconds(MinimumSecondsBetweenInterstitials, nameof(MinimumSecondsBetweenInterstitials));
        if (SessionsToSnooze < 0) throw new AssetException($"field '{nameof(SessionsToSnooze)}' must not be negative (is {SessionsToSnooze}).");
        if (MediationStandIn is null) throw new AssetException($"field '{nameof(MediationStandIn)}' must not be null.");
        foreach (var (fill, field) in new[] { (MediationStandIn.Banner, "Banner"), (MediationStandIn.Interstitial, "Interstitial") })
        {
            if (fill is null) throw new AssetException($"field '{nameof(MediationStandIn)}.{field}' must not be null.");
            RequireSeconds(fill.DelaySeconds, $"{nameof(MediationStandIn)}.{field}.{nameof(fill.DelaySeconds)}");
        }
    }

    private static void RequireSeconds(float value, string field)
    {
        if (!(value >= 0 && value <= MaxSeconds))
            throw new AssetException($"field '{field}' must lie between 0 and {MaxSeconds} seconds (is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}).");
    }

    // Keys stay out of any text form of the asset, in case someone logs it.
    public override string ToString() => $"{Name} (AppBaseConfig, next scene '{SceneToLoad}')";
}
