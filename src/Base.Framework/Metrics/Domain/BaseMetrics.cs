namespace Vantor.Base.Framework.Metrics.Domain;

/// <summary>
/// The app's one entry point for analytics: a catalogue of named events and four generic calls, each
/// passed on to every back end in the order they were given. Nothing is caught: a back end that throws
/// stops the call there, and the caller sees the exception.
/// </summary>
public sealed class BaseMetrics
{
    private readonly List<MetricsAdapter> metricsAdapters;

    public BaseMetrics(MetricsAdapter[] adapters)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        metricsAdapters = new List<MetricsAdapter>(adapters);
    }

    public void OnAppFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        foreach (var a in metricsAdapters) a.Resume();
    }

    public void BannerRequested() => LogEvent("mon_banner_requested");
    public void BannerLoaded() => LogEvent("mon_banner_loaded");
    public void BannerLoadFailed(string error) => LogError("mon_banner_load_failed", error);
    public void InterstitialRequested() => LogEvent("mon_interstitial_requested");
    public void InterstitialLoaded() => LogEvent("mon_interstitial_loaded");
    public void InterstitialLoadFailed(string error) => LogError("mon_interstitial_load_failed", error);
    public void InterstitialSkipped() => LogEvent("mon_interstitial_skipped");
    public void InterstitialShowed() => LogEvent("mon_interstitial_showed");
    public void InterstitialShowFailed() => LogEvent("mon_interstitial_show_failed");
    public void RewardedVideoRequested() => LogEvent("mon_rewardedvideo_requested");
    public void RewardedVideoLoaded() => LogEvent("mon_rewardedvideo_loaded");
    public void RewardedVideoLoadFailed(string error) => LogError("mon_rewardedvideo_load_failed", error);
    public void RewardedVideoShowed() => LogEvent("mon_rewardedvideo_showed");
    public void RewardedVideoShowFailed() => LogEvent("mon_rewardedvideo_show_failed");
    public void RewardedVideoReward() => LogEvent("mon_rewardedvideo_reward");

    public void SetCurrentScreen(string screenName)
    {
        foreach (var a in metricsAdapters) a.SetCurrentScreen(screenName);
    }

    public void Select(string item, string type)
    {
        foreach (var a in metricsAdapters) a.Select(item, type);
    }

    public void LogEvent(string eventName)
    {
        foreach (var a in metricsAdapters) a.LogEvent(eventName);
    }

    public void LogEvent(string eventName, IDictionary<string, object> properties)
    {
        foreach (var a in metricsAdapters) a.LogEvent(eventName, properties);
    }

    private void LogError(string eventName, string error) =>
        LogEvent(eventName, new Dictionary<string, object> { ["error"] = error });
}
