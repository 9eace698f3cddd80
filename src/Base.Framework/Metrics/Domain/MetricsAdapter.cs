/*
 * BaseMetrics relays screen, selection and event calls to each implementation in turn, and calls
 * Resume only on gaining focus.
 */
namespace Vantor.Base.Framework.Metrics.Domain;

/// <summary>One analytics back end.</summary>
public interface MetricsAdapter
{
    void SetUserProperties(string property, string value);

    void SetCurrentScreen(string screenName);

    void Select(string item, string type);

    void Resume();

    void LogEvent(string eventName);

    void LogEvent(string eventName, IDictionary<string, object> properties);
}
