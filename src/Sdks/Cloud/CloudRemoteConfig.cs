/*
 * Serves configuration text by key from activated server values first, then defaults, then an
 * empty static value. FetchAsync reads the server values on a worker thread into a staging
 * dictionary, and GetValue sees them only after ActivateFetched has moved them over. The usual
 * order is therefore SetDefaults, FetchAsync, awaiting its task, ActivateFetched and then
 * GetValue, whose ConfigValue parses the text on demand. One gate guards the dictionaries, the
 * script queue and the fetch information. A queued FetchScript takes the place of the cache check
 * for one fetch and decides separately what Info reports and how the task ends.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Sdks.Cloud;

/// <summary>
/// Pending is set as soon as a fetch is requested, and it remains afterwards when a script asks for
/// it.
/// </summary>
public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>
/// Meaningful only beside a Failure status: a later success leaves the previous reason in place.
/// </summary>
public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>How the last fetch went.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>A value as the service holds it: its text and where it came from.</summary>
public sealed record ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>
    /// Text that is not a boolean word gives false without throwing: "True" is true, but "1" is
    /// false.
    /// </summary>
    public bool BooleanValue => bool.TryParse(StringValue, out var b) && b;
    /// <summary>
    /// Thousands separators are not accepted, so "0.25" gives 0.25 and "1,5" gives 0.
    /// </summary>
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    /// <summary>
    /// Takes whole numbers only: "3.0" and values beyond the range of long give 0.
    /// </summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
}

/// <summary>How the fetch task itself ends (independent of the fetch information it leaves behind).</summary>
public enum FetchTaskEnding { Completed, Canceled, Faulted }

/// <summary>A scripted answer of the remote-configuration server for one fetch.</summary>
public sealed record FetchScript(FetchTaskEnding Ending, LastFetchStatus Status, FetchFailureReason Reason = FetchFailureReason.Invalid, TimeSpan Throttle = default)
{
    public static FetchScript Success() => new(FetchTaskEnding.Completed, LastFetchStatus.Success);
    public static FetchScript Throttled(TimeSpan forHowLong) => new(FetchTaskEnding.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled, forHowLong);
    public static FetchScript Failed() => new(FetchTaskEnding.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error);
    /// <summary>
    /// The task completes normally although Info still says Pending, so a caller has to check both.
    /// </summary>
    public static FetchScript Pending() => new(FetchTaskEnding.Completed, LastFetchStatus.Pending);
}

/// <summary>
/// Stand-in for the cloud service's remote configuration. The "server" is the JSON object in
/// "cloud/remote-config.json" under the data folder (keys to strings, numbers or booleans); with no
/// data folder or no file it serves no values. Fetched values count only once activated. Tests can
/// script the next fetches with <see cref="ScriptNextFetch"/>.
/// </summary>
public sealed class CloudRemoteConfig
{
    public const string ServerFileName = "remote-config.json";

    private static readonly RuntimeLocal<CloudRemoteConfig> InstanceSlot = new(() => new CloudRemoteConfig(Runtime.Current));

    private readonly object gate = new();
    private readonly Queue<FetchScript> scripts = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    /// <summary>
    /// Staged values awaiting activation. Null means nothing new, whereas an empty dictionary is a
    /// fetch that found no keys and can still be activated.
    /// </summary>
    private Dictionary<string, string>? fetched;
    private DateTime? lastSuccessfulFetch;
    /// <summary>
    /// Reads Success before any fetch has run; FetchTime at MinValue is what shows that none has
    /// succeeded yet.
    /// </summary>
    private ConfigInfo info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private readonly Runtime runtime;

    private CloudRemoteConfig(Runtime runtime)
    {
        this.runtime = runtime;
        ServerFile = runtime.DataDirectory is null ? null : Path.Combine(runtime.DataDirectory, "cloud", ServerFileName);
    }

    public static CloudRemoteConfig DefaultInstance => InstanceSlot.Value;

    /// <summary>Where the stand-in's server values are read from; null when the runtime has no data folder.</summary>
    public string? ServerFile { get; set; }

    /// <summary>Values served when there is no server file (tests without a data folder).</summary>
    public IDictionary<string, string> InMemoryServerValues { get; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The defaults last handed in, for checks.</summary>
    public IReadOnlyDictionary<string, string>? LastDefaults { get; private set; }

    public int SetDefaultsCalls { get; private set; }

    public ConfigInfo Info { get { lock (gate) return info; } }

    public IEnumerable<string> Keys
    {
        get
        {
            // ToArray runs the lazy query inside the lock; without it the dictionaries would be
            // enumerated after the lock is released. Staged keys are not included.
            lock (gate) return defaults.Keys.Union(active.Keys).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        }
    }

    public void ScriptNextFetch(FetchScript script)
    {
        lock (gate) scripts.Enqueue(script);
    }

    public void SetDefaults(IDictionary<string, object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Replaces the whole set rather than merging, so keys missing from the new values lose
        // their default. The text conversion happens before the lock is taken.
        var copy = values.ToDictionary(kv => kv.Key, kv => TextOf(kv.Value), StringComparer.Ordinal);
        lock (gate)
        {
            defaults = copy;
            LastDefaults = new Dictionary<string, string>(copy);
            SetDefaultsCalls++;
        }
    }

    /// <summary>
    /// Fetches the server values on a worker thread. A cache expiration of zero always goes to the server;
    /// otherwise values fetched within that time are reused.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchScript? script;
        lock (gate)
        {
            // Dequeued on the calling thread, not in the worker, so scripts match fetches in the
            // order FetchAsync was called.
            scripts.TryDequeue(out script);
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        var cancel = new CancellationTokenSource();
        return Task.Run(() =>
        {
            runtime.MakeCurrent();
            var now = DateTime.Now;
            if (script is null)
            {
                lock (gate)
                {
                    // With an expiration of 12 hours and a fetch 3 hours old, the task ends here
                    // without reading or staging anything, and FetchTime keeps its old value. Zero
                    // fails the first test and goes on to the server, as does a first fetch, which
                    // has no earlier time.
                    if (cacheExpiration > TimeSpan.Zero && lastSuccessfulFetch is { } last && now - last < cacheExpiration)
                    {
                        info = info with { LastFetchStatus = LastFetchStatus.Success };
                        return;
                    }
                }
                Dictionary<string, string> values;
                try
                {
                    // Read outside the lock so that file access does not hold up GetValue.
                    values = ReadServer();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
                {
                    // Info is updated before the throw, so whoever sees the faulted task also
                    // finds the Failure. Staged and active values stay as they were.
                    lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                    throw new InvalidOperationException("Remote configuration could not be fetched: " + e.Message, e);
                }
                lock (gate)
                {
                    fetched = values;
                    // This time was taken before the read, so the cache age counts from the start
                    // of the fetch.
                    lastSuccessfulFetch = now;
                    info = info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = now };
                }
                return;
            }
            lock (gate)
            {
                // Only a throttled failure moves the end time: a 30-minute throttle at 10:00 gives
                // 10:30, while other failures keep the earlier one.
                info = script.Status switch
                {
                    LastFetchStatus.Success => info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = now },
                    LastFetchStatus.Failure => info with
                    {
                        LastFetchStatus = LastFetchStatus.Failure,
                        LastFetchFailureReason = script.Reason,
                        ThrottledEndTime = script.Reason == FetchFailureReason.Throttled ? now + script.Throttle : info.ThrottledEndTime,
                    },
                    _ => info with { LastFetchStatus = LastFetchStatus.Pending },
                };
            }
            if (script.Status == LastFetchStatus.Success)
            {
                // A scripted success supplies no values of its own; it reads the server whatever
                // the cache expiration.
                var values = ReadServer();
                lock (gate)
                {
                    fetched = values;
                    lastSuccessfulFetch = now;
                }
            }
            switch (script.Ending)
            {
                case FetchTaskEnding.Canceled:
                    // The task ends as Canceled, not Faulted, only because the exception carries
                    // the same token that Task.Run was given and that token is already cancelled.
                    cancel.Cancel();
                    throw new OperationCanceledException("The fetch was canceled.", cancel.Token);
                case FetchTaskEnding.Faulted:
                    throw new InvalidOperationException("The fetch failed.");
            }
        }, cancel.Token);
    }

    /// <summary>Makes the values of the last successful fetch the ones served; false when there were none new.</summary>
    public bool ActivateFetched()
    {
        lock (gate)
        {
            if (fetched is null) return false;
            // The new set replaces the old one whole, so a key gone from the server falls back to
            // its default. Clearing the staged set makes a second call return false.
            active = fetched;
            fetched = null;
            return true;
        }
    }

    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // An activated value wins even when it is empty text; a default is used only when the
            // key is absent.
            if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
            if (defaults.TryGetValue(key, out var def)) return new ConfigValue(def, ValueSource.DefaultValue);
        }
        return new ConfigValue("", ValueSource.StaticValue);
    }

    private Dictionary<string, string> ReadServer()
    {
        var path = ServerFile;
        if (path is null || !File.Exists(path))
        {
            // The copy keeps later edits of the in-memory values out of what was fetched.
            lock (gate) return new Dictionary<string, string>(InMemoryServerValues, StringComparer.Ordinal);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // An unscripted fetch catches this exception type and reports it as a failed fetch.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{path} must hold one JSON object.");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Numbers keep their written form, so 1.50 stays "1.50", and nested objects or arrays
            // become their JSON text. When a name occurs twice, the last one wins.
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "",
                _ => p.Value.GetRawText(),
            };
        }
        return values;
    }

    /// <summary>
    /// Booleans need their own case because bool.ToString gives "True", while server values use
    /// lower case. The invariant culture writes 0.5 as "0.5", which DoubleValue can read back on
    /// any machine.
    /// </summary>
    private static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
