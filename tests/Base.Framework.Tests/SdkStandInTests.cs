/*
 * Checks how analytics events are kept and written: EventLogFile under parallel appends, and
 * InsightsClient with and without a data folder, before initialisation and across a scene change.
 * The client tests create a host first, because InsightsClient.Instance, its log and its files
 * belong to the running world. Events count as stored once Init has run, and reach disk on Flush
 * or when the host is disposed.
 */
using Sdks.Analytics;

namespace Vantor.Base.Framework.Tests;

public class SdkStandInTests
{
    [Fact]
    public void Lines_appended_from_many_threads_all_arrive_whole_and_in_each_threads_order()
    {
        using var dir = new TempDir();
        using var host = Hosts.New();
        var file = new EventLogFile(dir.File("events/x.jsonl"), host.Runtime.Log);
        const int threads = 8, perThread = 500;

        Parallel.For(0, threads, t =>
        {
            // The 200 character padding makes the lines long, so writes that mixed with each other
            // would show up as broken JSON or a wrong count.
            for (var i = 0; i < perThread; i++) file.Append($"{{\"t\":{t},\"i\":{i},\"pad\":\"{new string('x', 200)}\"}}");
        });
        // Must come before the read, since appended lines may not be on disk yet.
        Assert.True(file.Flush());

        var lines = File.ReadAllLines(dir.File("events/x.jsonl"));
        Assert.Equal(threads * perThread, lines.Length);
        var parsed = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        for (var t = 0; t < threads; t++)
        {
            // Order is required within a thread, not between threads: filtering the 4000 lines by
            // t must give i from 0 to 499 in sequence.
            var mine = parsed.Where(p => p.GetProperty("t").GetInt32() == t).Select(p => p.GetProperty("i").GetInt32()).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var host = Hosts.New();
        var client = InsightsClient.Instance;
        client.Init("k");
        client.LogEvent("e", new Dictionary<string, object> { ["a"] = 1 });

        Assert.Null(client.EventFilePath);
        // Flush reports success even though there is no file to write to.
        Assert.True(client.Flush());
        Assert.Equal("e", Assert.Single(client.Events).Name);
    }

    [Fact]
    public void Events_before_initialisation_are_dropped_with_a_warning()
    {
        using var host = Hosts.New();
        // Init is deliberately not called; the event's name must then turn up in a warning instead
        // of in Events.
        InsightsClient.Instance.LogEvent("early");

        Assert.Empty(InsightsClient.Instance.Events);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Type == Engine.Core.LogType.Warning && e.Message.Contains("early"));
    }

    [Fact]
    public void Events_survive_the_unloading_of_the_scene_that_held_the_flush_hook()
    {
        using var dir = new TempDir();
        string path;
        using (var host = Hosts.New(dataDir: dir.Path))
        {
            host.Runtime.Scenes.Register("First", _ => new Engine.Core.SceneObject("a"));
            host.Runtime.Scenes.Register("Second", _ => new Engine.Core.SceneObject("b"));
            host.Runtime.Scenes.LoadScene("First");
            var client = InsightsClient.Instance;
            client.Init("k");
            client.LogEvent("before");
            // Kept in a variable outside the block, because the file is read after the host is
            // gone.
            path = client.EventFilePath!;

            // The hook sits in the scene that was loaded when the client was first used, so
            // unloading that scene takes the hook with it.
            Assert.Equal("First", Engine.Core.EngineObject.FindFirst<Sdks.Threading.SdkShutdownHook>()!.SceneObject.Scene.Name);

            host.Runtime.Scenes.LoadScene("Second");
            host.Step(2);
            // The hook went with its scene and came back in the one that is loaded now.
            var hook = Engine.Core.EngineObject.FindFirst<Sdks.Threading.SdkShutdownHook>();
            Assert.Equal("Second", hook!.SceneObject.Scene.Name);
            client.LogEvent("after");
        }

        // Disposing the host must have flushed both events; a lost hook could cost the one logged
        // after the scene change.
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }
}
