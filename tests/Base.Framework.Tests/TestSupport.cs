using Engine.Core;
using Engine.Hosting;
using Vantor.Base.Framework.Ads.Domain;
using Vantor.Base.Framework.Metrics.Domain;

namespace Vantor.Base.Framework.Tests;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The initializer of Path runs before this body, so the folder name is already set when the
    /// directory is created.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side do not
    /// meet in one.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fw-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // The delete is recursive. A file still held open or a folder already gone raises one of
        // these two exceptions; they are swallowed so that cleanup cannot fail a test, and the
        // folder may then stay behind.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class Hosts
{
    public static HeadlessHost New(float delta = 1f / 60f, string? dataDir = null, string? resources = null) =>
        new(delta, new RuntimeOptions { Seed = 3, DataDirectory = dataDir, ResourcesDirectory = resources });
}

public static class LogWait
{
    /// <summary>
    /// Waits (bounded) until the log holds an entry that matches; for lines written by the outside
    /// services' worker threads. Returns whether it came.
    /// </summary>
    public static bool For(EngineLog log, Func<LogEntry, bool> match, int count = 1, int timeoutMs = 10_000)
    {
        using var signal = new ManualResetEventSlim();
        // Recounts the whole log on each new entry, so matches from before the call count too:
        // with count 2 and one earlier match, a single new one sets the signal.
        void OnEntry(LogEntry _) { if (log.Entries.Count(match) >= count) signal.Set(); }
        // Subscribing comes before the first count. In the other order, an entry written between
        // the two steps would be missed and the wait could run to its timeout.
        log.EntryAdded += OnEntry;
        try
        {
            if (log.Entries.Count(match) >= count) return true;
            return signal.Wait(timeoutMs);
        }
        finally
        {
            log.EntryAdded -= OnEntry;
        }
    }

    public static bool ForMessage(EngineLog log, string message, int count = 1) => For(log, e => e.Message == message, count);

    public static int Count(EngineLog log, string message) => log.Entries.Count(e => e.Message == message);
}

/// <summary>A metrics back end that writes every call, with its name, into a shared journal.</summary>
public sealed class RecordingMetrics(string name, List<string> journal) : MetricsAdapter
{
    public List<(string Event, IDictionary<string, object>? Properties)> Events { get; } = new();

    private void Add(string call)
    {
        lock (journal) journal.Add($"{name}:{call}");
    }

    public void SetUserProperties(string property, string value) => Add($"SetUserProperties({property},{value})");
    public void SetCurrentScreen(string screenName) => Add($"SetCurrentScreen({screenName})");
    public void Select(string item, string type) => Add($"Select({item},{type})");
    public void Resume() => Add("Resume");

    public void LogEvent(string eventName)
    {
        // Events is guarded by the journal's lock as well, so that one lock covers both lists.
        lock (journal) Events.Add((eventName, null));
        Add(eventName);
    }

    public void LogEvent(string eventName, IDictionary<string, object> properties)
    {
        lock (journal) Events.Add((eventName, properties));
        // The tripled braces print literal ones around the pairs: recorder "a" with event "x" and
        // property k=1 writes "a:x{k=1}".
        Add($"{eventName}{{{string.Join(",", properties.Select(p => $"{p.Key}={p.Value}"))}}}");
    }

    /// <summary>
    /// ToArray copies inside the lock; a lazy query would walk Events after the lock was released.
    /// </summary>
    public IEnumerable<string> Names { get { lock (journal) return Events.Select(e => e.Event).ToArray(); } }

    public static (BaseMetrics Metrics, RecordingMetrics First, List<string> Journal) One()
    {
        var journal = new List<string>();
        var first = new RecordingMetrics("a", journal);
        return (new BaseMetrics(new MetricsAdapter[] { first }), first, journal);
    }
}

/// <summary>An ad network driven by the test: it keeps each request's callbacks for the test to run.</summary>
public sealed class FakeAdsService : AdsService
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The callback pairs are null until the first matching call, and a later call replaces the
    /// earlier pair, so a test reaches only the latest request.
    /// </summary>
    public (Action Loaded, Action<string> Failed)? Banner;
    public (Action Loaded, Action<string> Failed)? Interstitial;
    public (Action Loaded, Action<string> Failed)? Rewarded;
    public (Action Opening, Action Closed)? InterstitialShow;
    public (Action Opening, Action Closed, Action Reward)? RewardedShow;
    public bool InterstitialLoaded;
    public bool RewardedLoaded;

    public int Count(string call) { lock (Calls) return Calls.Count(c => c == call); }

    private void Add(string call) { lock (Calls) Calls.Add(call); }

    public IObservable<string> OnCallback() => System.Reactive.Linq.Observable.Never<string>();
    public bool DebugEnabled() => false;

    public void RequestBanner(Action onLoaded, Action<string> onFailedToLoad)
    {
        Add("RequestBanner");
        Banner = (onLoaded, onFailedToLoad);
    }

    public void ShowBanner() => Add("ShowBanner");
    public void HideBanner() => Add("HideBanner");

    public void RequestInterstitial(Action onLoaded, Action<string> onFailedToLoad)
    {
        Add("RequestInterstitial");
        Interstitial = (onLoaded, onFailedToLoad);
    }

    public bool IsInterstitialLoaded() => InterstitialLoaded;

    public void ShowInterstitial(Action onOpening, Action onClosed)
    {
        Add("ShowInterstitial");
        // Showing uses up the loaded ad. Neither a request nor its Loaded callback sets the flag
        // again; the test has to do that itself.
        InterstitialLoaded = false;
        InterstitialShow = (onOpening, onClosed);
    }

    public void RequestRewarded(Action onLoaded, Action<string> onFailedToLoad)
    {
        Add("RequestRewarded");
        Rewarded = (onLoaded, onFailedToLoad);
    }

    public bool IsRewardedLoaded() => RewardedLoaded;

    public void ShowRewarded(Action onOpening, Action onClosed, Action onReward)
    {
        Add("ShowRewarded");
        RewardedLoaded = false;
        RewardedShow = (onOpening, onClosed, onReward);
    }
}
