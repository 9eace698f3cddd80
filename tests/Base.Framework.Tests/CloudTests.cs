/*
 * Covers the start of the cloud services and of remote config. CloudServicesAdapter checks the
 * SDK's dependencies in the background and, if they pass, emits once on InitializedEmitter; a
 * CloudRemoteConfigAdapter subscribed by then sets its defaults, fetches, and lists its keys.
 * Because this happens on other threads, tests wait for log lines before they assert. Scripts,
 * files and subscriptions have to be in place before CloudServicesAdapter is constructed, as that
 * sets everything going.
 */
using Engine.Core;
using Sdks.Cloud;
using Vantor.Base.Framework.DynamicConfig.Infrastructure;
using Vantor.Base.Framework.DynamicConfig.Services;
using Vantor.Base.Framework.Shared.Infrastructure;

namespace Vantor.Base.Framework.Tests;

public class CloudTests
{
    private const string TokenLine = "Received Registration Token.";
    private const string KeysHeader = "Current Keys:";

    [Fact]
    public void A_passed_check_emits_once_listens_to_messaging_and_never_logs_the_token()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Log;
        var emissions = 0;
        var emittedOnMainThread = true;
        // Subscribed before the adapter exists, since the emitter does not replay a past emission.
        using var sub = CloudServicesAdapter.InitializedEmitter.Subscribe(_ =>
        {
            // The handler runs on a worker thread, hence the interlocked write here and the
            // volatile read in the wait below.
            Interlocked.Increment(ref emissions);
            emittedOnMainThread = host.Runtime.IsMainThread;
        });

        var adapter = new CloudServicesAdapter();
        Assert.True(LogWait.ForMessage(log, TokenLine));
        CloudMessaging.DeliverMessage(new CloudMessage { From = "/topics/news" });
        Assert.True(LogWait.ForMessage(log, "Received a new message from: /topics/news"));

        // The emitter fires on the SDK's worker thread; it need not have run before the log lines arrived.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref emissions) >= 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, emissions);
        Assert.False(emittedOnMainThread);
        Assert.True(adapter.IsReady);
        var token = CloudMessaging.CurrentToken;
        Assert.False(string.IsNullOrEmpty(token));
        // The token must exist for this search to mean anything, which is why it is checked for
        // content first.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(token!));
    }

    [Fact]
    public void A_failed_check_writes_the_status_and_starts_nothing()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Log;
        // Set before the adapter is built, because its constructor starts the check.
        CloudApp.StandIn.DependencyCheckResult = DependencyStatus.UnavailableMissing;
        var emissions = 0;
        using var sub = CloudServicesAdapter.InitializedEmitter.Subscribe(_ => emissions++);

        var adapter = new CloudServicesAdapter();
        // The error entry marks the end of the check; only after it does the absence of other
        // effects prove anything.
        Assert.True(LogWait.For(log, e => e.Type == LogType.Error && e.Message.Contains("UnavailableMissing")));
        CloudMessaging.DeliverMessage(new CloudMessage { From = "x" });
        CloudMessaging.RenewToken();
        // Waits until the message and the renewed token have been processed, so that a listener,
        // had there been one, would have logged them by now.
        Assert.True(CloudMessaging.WaitForPendingEvents());

        Assert.Equal(0, emissions);
        Assert.False(adapter.IsReady);
        Assert.DoesNotContain(log.Entries, e => e.Message == TokenLine || e.Message.StartsWith("Received a new message"));
        Assert.Null(CloudMessaging.CurrentToken);
    }

    [Fact]
    public void A_remote_config_adapter_built_before_the_emission_starts_once_and_one_built_after_never()
    {
        using var host = Hosts.New();
        var log = host.Runtime.Log;
        var early = new CloudRemoteConfigAdapter(new VoidCloudRemoteConfigDefaults());
        _ = new CloudServicesAdapter();
        // The header comes after the fetch, so by this point the early adapter has gone through
        // its whole start.
        Assert.True(LogWait.ForMessage(log, KeysHeader));

        // The emitter does not replay: a late subscriber would have started at once if it did.
        _ = new CloudRemoteConfigAdapter(new VoidCloudRemoteConfigDefaults());

        Assert.Equal(1, LogWait.Count(log, "RemoteConfig setting defaults..."));
        Assert.Equal(1, CloudRemoteConfig.DefaultInstance.SetDefaultsCalls);
        Assert.Empty(CloudRemoteConfig.DefaultInstance.LastDefaults!);
        // There are no defaults and no remote data, so an unknown key reads as an empty string and
        // not as null.
        Assert.Equal("", early.GetValue("anything"));
    }

    /// <summary>
    /// Each row holds a name, the script for the next fetch (null leaves it to read the file) and
    /// the beginnings of the expected lines. The first line follows how the task ended, the second
    /// the status the SDK reports, so the two can differ: "pending" completes successfully yet
    /// reports a pending call. "other" has a failure reason with no line of its own and yields just
    /// one.
    /// </summary>
    public static TheoryData<string, FetchScript?, string[]> Outcomes => new()
    {
        { "file", null, new[] { "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " } },
        { "throttled", FetchScript.Throttled(TimeSpan.FromHours(1)), new[] { "Fetch encountered an error.", "Fetch throttled until " } },
        { "failed", FetchScript.Failed(), new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" } },
        { "pending", FetchScript.Pending(), new[] { "Fetch completed successfully!", "Latest Fetch call still pending." } },
        { "canceled", new FetchScript(FetchTaskEnding.Canceled, LastFetchStatus.Failure, FetchFailureReason.Error), new[] { "Fetch canceled.", "Fetch failed for unknown reason" } },
        { "other", new FetchScript(FetchTaskEnding.Faulted, LastFetchStatus.Failure, FetchFailureReason.Invalid), new[] { "Fetch encountered an error." } },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_fetch_outcome_writes_its_lines_activates_only_on_success_and_lists_the_keys(string name, FetchScript? script, string[] expected)
    {
        using var dir = new TempDir();
        using var host = Hosts.New(dataDir: dir.Path);
        var log = host.Runtime.Log;
        var config = CloudRemoteConfig.DefaultInstance;
        Directory.CreateDirectory(dir.File("cloud"));
        // The file is present in every row, so a fetch that wrongly activated would show "hello"
        // or the key "limit", which the defaults lack.
        File.WriteAllText(dir.File("cloud/remote-config.json"), """{ "greeting": "hello", "limit": 5 }""");
        if (script is not null) config.ScriptNextFetch(script);

        var remote = new CloudRemoteConfigAdapter(new Defaults(new() { ["greeting"] = "hi", ["flag"] = true }));
        _ = new CloudServicesAdapter();
        Assert.True(LogWait.ForMessage(log, KeysHeader), name);
        // The listing is a separate entry written after the header, so it needs its own wait. An
        // empty message would be a listing without keys.
        Assert.True(LogWait.For(log, e => e.Message.StartsWith("    ") || e.Message.Length == 0));

        // Messaging lines come from another thread and may fall in between.
        var lines = log.Messages().Where(l => !l.StartsWith("Received ")).ToList();
        var from = lines.IndexOf("RemoteConfig setting defaults...");
        var seq = lines.Skip(from).ToList();
        Assert.Equal(new[] { "RemoteConfig setting defaults...", "RemoteConfig defaults set.", "Fetching data..." }, seq.Take(3));
        // Whatever stands between the three fixed lines and the header belongs to the outcome;
        // checking the count first catches surplus lines.
        var outcome = seq.Skip(3).TakeWhile(l => l != KeysHeader).ToList();
        Assert.Equal(expected.Length, outcome.Count);
        for (var i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], outcome[i]);

        var listing = seq[seq.IndexOf(KeysHeader) + 1];
        if (name == "file")
        {
            // Remote values win over defaults and both sets are merged: greeting changes from "hi"
            // to "hello", flag keeps its default, and limit exists only remotely.
            Assert.Equal("    flag = true (DefaultValue)\n    greeting = hello (RemoteValue)\n    limit = 5 (RemoteValue)\n", listing);
            Assert.Equal("hello", remote.GetValue("greeting"));
        }
        else
        {
            // Without activation only the two defaults are listed, even though the file holds
            // newer values.
            Assert.Equal("    flag = true (DefaultValue)\n    greeting = hi (DefaultValue)\n", listing);
            Assert.Equal("hi", remote.GetValue("greeting"));
        }
        if (name == "throttled")
            Assert.Contains(outcome, l => l == "Fetch throttled until " + config.Info.ThrottledEndTime);
    }

    [Fact]
    public void A_broken_server_file_is_a_failed_fetch_and_the_defaults_stay()
    {
        using var dir = new TempDir();
        using var host = Hosts.New(dataDir: dir.Path);
        Directory.CreateDirectory(dir.File("cloud"));
        // No fetch is scripted here, so the failure comes from parsing this file.
        File.WriteAllText(dir.File("cloud/remote-config.json"), "{ not json");

        var remote = new CloudRemoteConfigAdapter(new Defaults(new() { ["k"] = 1 }));
        _ = new CloudServicesAdapter();
        Assert.True(LogWait.ForMessage(host.Runtime.Log, KeysHeader));

        Assert.Contains("Fetch failed for unknown reason", host.Runtime.Log.Messages());
        // The default is the number 1; GetValue returns it as text.
        Assert.Equal("1", remote.GetValue("k"));
    }

    private sealed class Defaults(Dictionary<string, object> values) : CloudRemoteConfigDefaults
    {
        /// <summary>
        /// Hands out a new dictionary on each call, so a caller that changes it does not alter
        /// these defaults.
        /// </summary>
        public Dictionary<string, object> Get() => new(values);
    }
}
