/*
 * Select and Resume are mapped to the service's predefined events and go through this class's own
 * LogEvent overloads, while the other calls go straight to the static analytics API.
 */
using System.Globalization;
using Engine.Core;
using Sdks.Cloud;
using Vantor.Base.Framework.Metrics.Domain;

namespace Vantor.Base.Framework.Metrics.Infrastructure;

/// <summary>The metrics back end over the cloud service's analytics.</summary>
public sealed class CloudMetricsAdapter : MetricsAdapter
{
    public void SetUserProperties(string property, string value) => CloudAnalytics.SetUserProperty(property, value);

    public void SetCurrentScreen(string screenName) => CloudAnalytics.SetCurrentScreen(screenName, Application.Identifier);

    public void Select(string item, string type) =>
        LogEvent(CloudAnalytics.EventSelectContent, new Dictionary<string, object>
        {
            [CloudAnalytics.ParameterContentType] = type,
            [CloudAnalytics.ParameterItemId] = item,
        });

    public void Resume() => LogEvent(CloudAnalytics.EventAppOpen);

    public void LogEvent(string eventName) => CloudAnalytics.LogEvent(eventName);

    /// <summary>
    /// Values are sent as text in the invariant culture, so 1.5 stays "1.5" where the device's
    /// locale writes "1,5"; a null value becomes an empty string.
    /// </summary>
    public void LogEvent(string eventName, IDictionary<string, object> properties) =>
        CloudAnalytics.LogEvent(eventName, properties
            .Select(p => new Parameter(p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? ""))
            .ToArray());
}
