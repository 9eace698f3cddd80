using Engine.Core;
using Sdks.Threading;

namespace Sdks.Analytics;

/// <summary>
/// What both analytics stand-ins share: a session id, the recent events in memory and the event file
/// in the runtime's data folder (none when the runtime keeps its data in memory). Safe from any thread.
/// </summary>
public sealed class EventRecorder
{
    public const int MemoryCapacity = 10_000;

    private readonly object gate = new();
    private readonly List<AnalyticsEvent> events = new();
    private readonly EventLogFile file;

    public EventRecorder(Runtime runtime, string fileName)
    {
        Session = Guid.NewGuid().ToString("N");
        var path = runtime.DataDirectory is null ? null : Path.Combine(runtime.DataDirectory, "analytics", fileName);
        file = new EventLogFile(path, runtime.Log);
        if (path is not null) SdkShutdown.Register(runtime, () => file.Flush());
    }

    public string Session { get; }

    public string? FilePath => file.Path;

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (gate) return events.ToArray(); }
    }

    public AnalyticsEvent Record(string name, IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var e = new AnalyticsEvent(DateTimeOffset.UtcNow, Session, name, properties.ToArray());
        // One lock around both keeps the file in the same order as the memory list.
        lock (gate)
        {
            events.Add(e);
            if (events.Count > MemoryCapacity) events.RemoveRange(0, events.Count - MemoryCapacity);
            file.Append(e.ToJsonLine());
        }
        return e;
    }

    public bool Flush(TimeSpan? timeout = null) => file.Flush(timeout);
}
