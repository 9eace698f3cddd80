/*
 * Checks that BaseMetrics passes each call to its MetricsAdapter list in order, and that the
 * Insights and Cloud adapters translate those calls into their own event names and parameters. The
 * fan-out tests use RecordingMetrics adapters that write to one shared journal, which makes the
 * order across adapters visible. The back-end tests create a host first, then build the adapters
 * and read the events back from InsightsClient and CloudAnalytics. One test also gives the host a
 * data folder and reads the written files after the host is disposed.
 */
using System.Text.Json;
using Sdks.Analytics;
using Sdks.Cloud;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Framework.Metrics.Infrastructure;

namespace Vantor.Base.Framework.Tests;

public class MetricsTests
{
    /// <summary>
    /// A row holds the event name, the call that should produce it and the expected error text.
    /// Null means no properties at all, while an empty string still demands an error entry with
    /// empty text. The row with odd spaces and quotes checks that the text is passed on unaltered.
    /// </summary>
    public static TheoryData<string, Action<BaseMetrics>, string?> Catalogue => new()
    {
        { "mon_banner_requested", m => m.BannerRequested(), null },
        { "mon_banner_loaded", m => m.BannerLoaded(), null },
        { "mon_banner_load_failed", m => m.BannerLoadFailed("508(508) Init"), "508(508) Init" },
        { "mon_interstitial_requested", m => m.InterstitialRequested(), null },
        { "mon_interstitial_loaded", m => m.InterstitialLoaded(), null },
        { "mon_interstitial_load_failed", m => m.InterstitialLoadFailed(" odd \"text\" "), " odd \"text\" " },
        { "mon_interstitial_skipped", m => m.InterstitialSkipped(), null },
        { "mon_interstitial_showed", m => m.InterstitialShowed(), null },
        { "mon_interstitial_show_failed", m => m.InterstitialShowFailed(), null },
        { "mon_rewardedvideo_requested", m => m.RewardedVideoRequested(), null },
        { "mon_rewardedvideo_loaded", m => m.RewardedVideoLoaded(), null },
        { "mon_rewardedvideo_load_failed", m => m.RewardedVideoLoadFailed(""), "" },
        { "mon_rewardedvideo_showed", m => m.RewardedVideoShowed(), null },
        { "mon_rewardedvideo_show_failed", m => m.RewardedVideoShowFailed(), null },
        { "mon_rewardedvideo_reward", m => m.RewardedVideoReward(), null },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_catalogue_event_reaches_every_adapter_in_order_with_its_name_and_only_an_error_property(
        string name, Action<BaseMetrics> call, string? error)
    {
        var journal = new List<string>();
        var first = new RecordingMetrics("first", journal);
        var second = new RecordingMetrics("second", journal);
        call(new BaseMetrics(new MetricsAdapter[] { first, second }));

        foreach (var adapter in new[] { first, second })
        {
            var (ev, props) = Assert.Single(adapter.Events);
            Assert.Equal(name, ev);
            if (error is null)
            {
                // The property set itself must be null here; an empty dictionary would not pass.
                Assert.Null(props);
            }
            else
            {
                var entry = Assert.Single(props!);
                Assert.Equal("error", entry.Key);
                Assert.Equal(error, entry.Value);
            }
        }
        // Both adapters share the journal, so its first two entries show the order in which they
        // were called.
        Assert.StartsWith("first:", journal[0]);
        Assert.StartsWith("second:", journal[1]);
    }

    [Fact]
    public void Generic_calls_and_focus_fan_out_in_list_order_and_losing_focus_does_nothing()
    {
        var journal = new List<string>();
        var metrics = new BaseMetrics(new MetricsAdapter[] { new RecordingMetrics("a", journal), new RecordingMetrics("b", journal) });

        metrics.SetCurrentScreen("Main");
        metrics.Select("Neutral", "rateUs");
        // Losing focus comes first and leaves no trace; the single Resume per adapter in the
        // journal stems from the call with true.
        metrics.OnAppFocus(false);
        metrics.OnAppFocus(true);
        metrics.LogEvent("custom", new Dictionary<string, object> { ["k"] = "v" });

        // The a and b entries alternate because one call reaches both adapters before the next
        // call begins.
        Assert.Equal(new[]
        {
            "a:SetCurrentScreen(Main)", "b:SetCurrentScreen(Main)",
            "a:Select(Neutral,rateUs)", "b:Select(Neutral,rateUs)",
            "a:Resume", "b:Resume",
            "a:custom{k=v}", "b:custom{k=v}",
        }, journal);
    }

    [Fact]
    public void An_adapter_that_throws_stops_the_call_and_the_caller_sees_it()
    {
        var journal = new List<string>();
        // The throwing adapter comes first, so an empty journal shows that the exception ends the
        // fan-out before the second adapter is reached.
        var metrics = new BaseMetrics(new MetricsAdapter[] { new Throwing(), new RecordingMetrics("after", journal) });

        Assert.Throws<InvalidOperationException>(() => metrics.BannerRequested());
        Assert.Empty(journal);
    }

    [Fact]
    public void The_adapter_list_is_a_copy_of_the_array()
    {
        var journal = new List<string>();
        var adapters = new MetricsAdapter[] { new RecordingMetrics("a", journal) };
        var metrics = new BaseMetrics(adapters);
        // Replaces the array element after construction; the event must still reach the adapter
        // that was there when BaseMetrics was built.
        adapters[0] = new RecordingMetrics("replaced", journal);

        metrics.BannerLoaded();

        Assert.Equal(new[] { "a:mon_banner_loaded" }, journal);
    }

    [Fact]
    public void Both_back_ends_receive_the_same_calls_in_their_own_vocabulary()
    {
        using var host = Hosts.New();
        // Building the adapter also initialises the Insights client, which the IsInitialized check
        // at the end confirms. This has to come before the first event, because the client drops
        // events logged while uninitialised.
        var insights = new InsightsMetricsAdapter("secret-api-key-123");
        var metrics = new BaseMetrics(new MetricsAdapter[] { insights, new CloudMetricsAdapter() });

        metrics.Select("Neutral", "rateUs");
        metrics.OnAppFocus(true);
        metrics.InterstitialLoadFailed("509(509) No fill");
        metrics.BannerRequested();
        metrics.SetCurrentScreen("Simulation");
        metrics.LogEvent("numbers", new Dictionary<string, object> { ["n"] = 42, ["x"] = 1.5 });

        var ins = InsightsClient.Instance.Events;
        // Select, focus and screen calls get names specific to the back end, whereas catalogue and
        // custom events keep theirs in both.
        Assert.Equal(new[] { "select", "resume", "mon_interstitial_load_failed", "mon_banner_requested", "current_screen", "numbers" },
            ins.Select(e => e.Name));
        // The keys are compared in order: Insights puts the item before the type, and the cloud
        // adapter puts the type first.
        Assert.Equal(new[] { "itemId", "contentType" }, ins[0].Properties.Select(p => p.Key));
        Assert.Equal("Neutral", ins[0]["itemId"]);
        Assert.Equal("rateUs", ins[0]["contentType"]);
        Assert.Empty(ins[1].Properties);
        Assert.Equal("509(509) No fill", Assert.Single(ins[2].Properties).Value);
        Assert.Empty(ins[3].Properties);
        Assert.Equal("Simulation", ins[4]["screen"]);
        // Insights keeps the number as an int, unlike the cloud events below.
        Assert.Equal(42, ins[5]["n"]);

        var cloud = CloudAnalytics.Events;
        Assert.Equal(new[] { CloudAnalytics.EventSelectContent, CloudAnalytics.EventAppOpen, "mon_interstitial_load_failed", "mon_banner_requested", CloudAnalytics.EventScreenView, "numbers" },
            cloud.Select(e => e.Name));
        Assert.Equal(new[] { CloudAnalytics.ParameterContentType, CloudAnalytics.ParameterItemId }, cloud[0].Properties.Select(p => p.Key));
        Assert.Equal(new object?[] { "rateUs", "Neutral" }, cloud[0].Properties.Select(p => p.Value));
        Assert.Empty(cloud[1].Properties);
        Assert.Equal("509(509) No fill", Assert.Single(cloud[2].Properties).Value);
        Assert.Empty(cloud[3].Properties);
        Assert.Equal("Simulation", CloudAnalytics.CurrentScreen);
        // The caller gives just a screen name; the screen class is filled with the application
        // identifier.
        Assert.Equal(Engine.Core.Application.Identifier, cloud[4][CloudAnalytics.ParameterScreenClass]);
        // The cloud back end carries parameter values as text.
        Assert.Equal("42", cloud[5]["n"]);
        Assert.Equal("1.5", cloud[5]["x"]);

        Assert.True(InsightsClient.Instance.IsInitialized);
        // No test code has set a user id, so initialisation must have supplied one.
        Assert.False(string.IsNullOrEmpty(InsightsClient.Instance.UserId));
    }

    [Fact]
    public void User_properties_go_to_each_back_end_and_the_user_id_can_be_replaced()
    {
        using var host = Hosts.New();
        var insights = new InsightsMetricsAdapter("k");
        // Read before SetUserId, so that the later comparison shows the initial id was really
        // replaced.
        var deviceId = InsightsClient.Instance.UserId;
        insights.SetUserProperties("tier", "gold");
        insights.SetUserId("user-7");
        // Uses the same property name with another value, which would expose a store shared by the
        // two back ends.
        new CloudMetricsAdapter().SetUserProperties("tier", "silver");

        Assert.Equal("gold", InsightsClient.Instance.UserProperties["tier"]);
        Assert.Equal("user-7", InsightsClient.Instance.UserId);
        Assert.NotEqual("user-7", deviceId);
        Assert.Equal("silver", CloudAnalytics.UserProperties["tier"]);
    }

    [Fact]
    public void Events_become_json_lines_in_each_back_ends_file_and_the_api_key_is_written_nowhere()
    {
        using var dir = new TempDir();
        // A distinctive text, so that searching the log and the files for it cannot match
        // something unrelated.
        const string apiKey = "top-secret-insights-key";
        string[] insightsLines, cloudLines;
        // The host gets its own block because the files are read after its disposal has flushed
        // them. The folder is declared outside and so outlives the host.
        using (var host = Hosts.New(dataDir: dir.Path))
        {
            var metrics = new BaseMetrics(new MetricsAdapter[] { new InsightsMetricsAdapter(apiKey), new CloudMetricsAdapter() });
            // The line break in the text must be escaped in the JSON. Written raw, it would split
            // one event over two lines and break both the line count and the parsing below.
            metrics.BannerLoadFailed("3(3) bad\nline");
            metrics.OnAppFocus(true);
            Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Message.Contains(apiKey));
        }
        // Disposing the runtime flushed both files.
        insightsLines = File.ReadAllLines(dir.File("analytics/" + InsightsClient.EventFileName));
        cloudLines = File.ReadAllLines(dir.File("analytics/" + CloudAnalytics.EventFileName));

        // Two events were sent, the load failure and the resume, so each back end's file holds two
        // lines.
        Assert.Equal(2, insightsLines.Length);
        Assert.Equal(2, cloudLines.Length);
        using var first = JsonDocument.Parse(insightsLines[0]);
        Assert.Equal("mon_banner_load_failed", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("3(3) bad\nline", first.RootElement.GetProperty("properties").GetProperty("error").GetString());
        Assert.True(first.RootElement.TryGetProperty("time", out _));
        Assert.False(string.IsNullOrEmpty(first.RootElement.GetProperty("session").GetString()));
        // The resume was the second call, hence index 1; in the file it carries the cloud name for
        // opening the app.
        using var resume = JsonDocument.Parse(cloudLines[1]);
        Assert.Equal(CloudAnalytics.EventAppOpen, resume.RootElement.GetProperty("name").GetString());

        Assert.DoesNotContain(apiKey, File.ReadAllText(dir.File("analytics/" + InsightsClient.EventFileName)));
        // The engine log is written to the same data folder, so the key is searched for there as
        // well as in the in-memory entries above.
        Assert.DoesNotContain(apiKey, File.ReadAllText(dir.File("logs/engine.log")));
    }

    /// <summary>
    /// Every member throws, so a test can use it with whichever metrics call it likes.
    /// </summary>
    private sealed class Throwing : MetricsAdapter
    {
        public void SetUserProperties(string property, string value) => throw new InvalidOperationException();
        public void SetCurrentScreen(string screenName) => throw new InvalidOperationException();
        public void Select(string item, string type) => throw new InvalidOperationException();
        public void Resume() => throw new InvalidOperationException();
        public void LogEvent(string eventName) => throw new InvalidOperationException();
        public void LogEvent(string eventName, IDictionary<string, object> properties) => throw new InvalidOperationException();
    }
}
