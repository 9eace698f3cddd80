/*
 * Records named analytics events with typed parameters and keeps user properties and the current
 * screen beside them. A logging call turns its Parameter list into key-value pairs and hands them
 * to the EventRecorder in State, which stamps them, keeps them in memory and appends them to the
 * event file. State is built from the current runtime through a RuntimeLocal slot, so no
 * initialising call comes before logging. State.Gate guards the properties and the screen, while
 * the recorder does its own locking. User properties are only stored for reading back and are not
 * added to events.
 */
using System.Globalization;
using Engine.Core;
using Sdks.Analytics;

namespace Sdks.Cloud;

/// <summary>One event parameter of the cloud analytics: a name and a text, integer or real value.</summary>
public sealed class Parameter
{
    /// <summary>
    /// The cast to object picks the private constructor. An int argument binds to the long
    /// overload, so new Parameter("level", 3) holds a long 3.
    /// </summary>
    public Parameter(string name, string value) : this(name, (object)value) { }
    public Parameter(string name, long value) : this(name, (object)value) { }
    public Parameter(string name, double value) : this(name, (object)value) { }

    private Parameter(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        // Only the string overload can bring a null here; storing "" keeps Value non-null.
        Value = value ?? "";
    }

    public string Name { get; }
    public object Value { get; }

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}

/// <summary>
/// Stand-in for the cloud service's analytics, called through class-wide operations. Every event becomes
/// one JSON line of "cloud-events.jsonl" in the data folder; the current screen is logged as a
/// "screen_view" event, as the real service does.
/// </summary>
public static class CloudAnalytics
{
    public const string EventFileName = "cloud-events.jsonl";

    public const string EventSelectContent = "select_content";
    public const string EventAppOpen = "app_open";
    public const string EventScreenView = "screen_view";
    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";

    private static readonly RuntimeLocal<State> StateSlot = new(() => new State(Runtime.Current));

    public static IReadOnlyList<AnalyticsEvent> Events => StateSlot.Value.Recorder.Events;

    public static string Session => StateSlot.Value.Recorder.Session;

    public static string? EventFilePath => StateSlot.Value.Recorder.FilePath;

    public static string? CurrentScreen { get { var s = StateSlot.Value; lock (s.Gate) return s.CurrentScreen; } }

    public static IReadOnlyDictionary<string, string?> UserProperties
    {
        // Copied under the lock, so the caller can enumerate it while other threads set
        // properties.
        get { var s = StateSlot.Value; lock (s.Gate) return new Dictionary<string, string?>(s.UserProperties); }
    }

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        // The Select is lazy; Record runs it to an array before taking its own lock.
        StateSlot.Value.Recorder.Record(name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));
    }

    public static void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var s = StateSlot.Value;
        // A null value stays as an entry with a null value; the key is not removed.
        lock (s.Gate) s.UserProperties[name] = value;
    }

    public static void SetCurrentScreen(string screenName, string screenClass)
    {
        var s = StateSlot.Value;
        // The gate is released before the event is recorded, so the two locks are never nested
        // here. A null name leaves CurrentScreen null, while the event carries "".
        lock (s.Gate) s.CurrentScreen = screenName;
        LogEvent(EventScreenView, new Parameter(ParameterScreenName, screenName ?? ""), new Parameter(ParameterScreenClass, screenClass ?? ""));
    }

    /// <summary>Waits until every event so far is in the event file.</summary>
    public static bool Flush(TimeSpan? timeout = null) => StateSlot.Value.Recorder.Flush(timeout);

    private sealed class State(Runtime runtime)
    {
        public readonly object Gate = new();
        public readonly EventRecorder Recorder = new(runtime, EventFileName);
        public readonly Dictionary<string, string?> UserProperties = new(StringComparer.Ordinal);
        public string? CurrentScreen;
    }
}
