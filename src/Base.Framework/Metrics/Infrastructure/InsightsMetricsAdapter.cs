/*
 * The constructor prepares the shared client, and each metrics call then becomes one call on it.
 * The service gets screens, selections and resumes as ordinary events under names fixed here, so
 * renaming one starts a separate event in the reports.
 */
using Sdks.Analytics;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Framework.Shared.Infrastructure;

namespace Vantor.Base.Framework.Metrics.Infrastructure;

/// <summary>The metrics back end over the product-analytics service's shared client.</summary>
public sealed class InsightsMetricsAdapter : MetricsAdapter
{
    private readonly InsightsClient insightsClient;

    public InsightsMetricsAdapter(string apiKey)
    {
        // The client is shared, so building a second adapter configures this same instance again.
        insightsClient = InsightsClient.Instance;
        insightsClient.SetLogging(true);
        insightsClient.Init(apiKey);
        insightsClient.SetUserId(DeviceIdentifier.UniqueIdentifier());
    }

    /// <summary>
    /// Replaces the device identifier set by the constructor. It is not part of MetricsAdapter, so
    /// BaseMetrics cannot reach it.
    /// </summary>
    public void SetUserId(string userId) => insightsClient.SetUserId(userId);

    public void SetUserProperties(string property, string value) => insightsClient.SetUserProperty(property, value);

    public void SetCurrentScreen(string screenName) =>
        insightsClient.LogEvent("current_screen", new Dictionary<string, object> { ["screen"] = screenName });

    public void Select(string item, string type) =>
        insightsClient.LogEvent("select", new Dictionary<string, object> { ["itemId"] = item, ["contentType"] = type });

    public void Resume() => insightsClient.LogEvent("resume", new Dictionary<string, object>());

    public void LogEvent(string eventName) => insightsClient.LogEvent(eventName, new Dictionary<string, object>());

    public void LogEvent(string eventName, IDictionary<string, object> properties) => insightsClient.LogEvent(eventName, properties);
}
