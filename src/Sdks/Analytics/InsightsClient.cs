using Engine.Core;

namespace Sdks.Analytics;

/// <summary>
/// Stand-in for the product-analytics service: one shared client per app, initialised with an API key,
/// with a user id, user properties and events with properties. Every event becomes one JSON line of
/// "insights-events.jsonl" in the data folder. The API key is kept for the transport only: it is never
/// written to the log or to the event file.
/// </summary>
public sealed class InsightsClient
{
    public const string EventFileName = "insights-events.jsonl";

    private static readonly RuntimeLocal<InsightsClient> InstanceSlot = new(() => new InsightsClient(Runtime.Current));

    private readonly Runtime runtime;
    private readonly object gate = new();
    private readonly Dictionary<string, object?> userProperties = new(StringComparer.Ordinal);
    private readonly EventRecorder recorder;
    private string? apiKey;
    private string? userId;
    private bool warnedNotInitialised;

    private InsightsClient(Runtime runtime)
    {
        this.runtime = runtime;
        recorder = new EventRecorder(runtime, EventFileName);
    }

    /// <summary>The app's shared client.</summary>
    public static InsightsClient Instance => InstanceSlot.Value;

    public bool IsInitialized { get { lock (gate) return apiKey is not null; } }

    public bool LoggingEnabled { get; private set; }

    public string? UserId { get { lock (gate) return userId; } }

    public string Session => recorder.Session;

    public string? EventFilePath => recorder.FilePath;

    public IReadOnlyList<AnalyticsEvent> Events => recorder.Events;

    public IReadOnlyDictionary<string, object?> UserProperties
    {
        get { lock (gate) return new Dictionary<string, object?>(userProperties); }
    }

    /// <summary>Switches the client's own log lines on or off.</summary>
    public void SetLogging(bool enabled) => LoggingEnabled = enabled;

    public void Init(string apiKey)
    {
        if (string.IsNullOrEmpty(apiKey)) throw new ArgumentException("An API key is needed.", nameof(apiKey));
        lock (gate) this.apiKey = apiKey;
        if (LoggingEnabled) runtime.Log.Info($"Insights: client initialised (session {recorder.Session}).");
    }

    public void SetUserId(string? id)
    {
        lock (gate) userId = id;
    }

    public void SetUserProperty(string property, object? value)
    {
        ArgumentNullException.ThrowIfNull(property);
        lock (gate) userProperties[property] = value;
    }

    public void LogEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? properties = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!IsInitialized)
        {
            // Like the real service, nothing is sent before the client knows its key.
            if (!warnedNotInitialised) runtime.Log.Warning($"Insights: event '{eventName}' dropped, the client is not initialised.");
            warnedNotInitialised = true;
            return;
        }
        var props = (properties ?? Array.Empty<KeyValuePair<string, object>>())
            .Select(p => new KeyValuePair<string, object?>(p.Key, p.Value));
        recorder.Record(eventName, props);
        if (LoggingEnabled) runtime.Log.Info($"Insights: logged event '{eventName}'.");
    }

    /// <summary>Waits until every event so far is in the event file.</summary>
    public bool Flush(TimeSpan? timeout = null) => recorder.Flush(timeout);
}
