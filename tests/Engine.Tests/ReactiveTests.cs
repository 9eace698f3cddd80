/*
 * Checks in which frame reactive streams, timers and routines run. A test subscribes or starts a
 * routine, steps the host a known number of frames and compares the frame numbers or values its
 * callbacks recorded. Timers on the main-thread scheduler count game time, so the frame length
 * given to the host, together with Time.Scale, decides the expected frame. Work begun on other
 * threads is also covered: it is handed over to the main thread and keeps its order and delay.
 */
using System.Reactive.Linq;
using Engine.Core;
using Engine.Reactive;

namespace Engine.Tests;

public class ReactiveTests
{
    [Fact]
    public void A_subscription_made_during_a_frame_first_ticks_in_the_next_frame()
    {
        using var host = Hosts.New();
        var ticks = new List<long>();
        var sub = new SceneObject("s").AddComponent<SubscribeInUpdate>();
        // Must be set before the first step: the subscription binds to the list that is in the
        // field when OnFrame first runs.
        sub.Ticks = ticks;
        host.Step(); // frame 1: Start+Update subscribe; must not tick in frame 1
        Assert.Empty(ticks);
        host.Step(2);
        // The values are frame numbers, not a count from zero, so a missing 1 shows that the
        // subscribing frame was skipped.
        Assert.Equal(new long[] { 2, 3 }, ticks);

        var between = new List<long>();
        using var s2 = FrameStreams.EveryFrame().Subscribe(between.Add); // between frames 3 and 4
        host.Step();
        Assert.Equal(new long[] { 4 }, between);
    }

    public sealed class SubscribeInUpdate : ScriptComponent
    {
        public List<long> Ticks = new();
        private bool done;
        public override void OnFrame()
        {
            // OnFrame runs each frame, so without this guard every frame would add another
            // subscription and the ticks would appear several times.
            if (done) return;
            done = true;
            FrameStreams.EveryFrame().Subscribe(Ticks.Add);
        }
    }

    [Fact]
    public void Frame_timers_count_frames_after_the_subscription()
    {
        using var host = Hosts.New();
        var fired = new List<int>();
        FrameStreams.TimerFrame(3).Subscribe(_ => fired.Add(Time.FrameCount));
        // Goes two frames past the expected one, so a timer that fired again would add a second
        // entry.
        host.Step(5);
        Assert.Equal(new[] { 3 }, fired);
    }

    /// <summary>
    /// A delay is over once the summed frame time reaches it. Four frames of 0.25 s make exactly
    /// 1.0, so the second row fires in frame 4 and not in frame 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25, 3)] // 0.1, 0.2, 0.3: fires in the frame game time first reaches 0.25
    [InlineData(0.25f, 1.0, 4)]
    [InlineData(0.5f, 0.0, 1)]  // zero delay runs in the next reactive step
    public void One_shot_timers_fire_on_game_time(float delta, double seconds, int expectedFrame)
    {
        using var host = Hosts.New(delta);
        var firedAt = -1;
        Observable.Timer(TimeSpan.FromSeconds(seconds), Schedulers.MainThread).Subscribe(_ => firedAt = Time.FrameCount);
        // Six frames lie beyond each expected one. A second firing would overwrite firedAt with a
        // later frame and fail the check.
        host.Step(6);
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void Timers_follow_the_time_scale_and_can_be_cancelled()
    {
        using var host = Hosts.New(0.1f);
        Time.Scale = 0.5f;
        var fired = -1;
        Observable.Timer(TimeSpan.FromSeconds(0.2), Schedulers.MainThread).Subscribe(_ => fired = Time.FrameCount);
        var cancelled = false;
        var handle = Observable.Timer(TimeSpan.FromSeconds(0.1), Schedulers.MainThread).Subscribe(_ => cancelled = true);
        // Disposed before any frame runs; at 0.05 s of game time per frame it would have been due
        // in frame 2.
        handle.Dispose();
        host.Step(6);
        // At half scale a 0.1 s frame adds 0.05 s of game time, so 0.2 s are reached in frame 4
        // instead of frame 2.
        Assert.Equal(4, fired);
        Assert.False(cancelled);
    }

    [Fact]
    public void Work_from_other_threads_runs_on_the_main_thread_in_order()
    {
        using var host = Hosts.New();
        var seen = new List<(int Value, bool Main)>();
        var runtime = host.Runtime;
        // The range is produced on another thread, and each value is then queued for the main
        // thread, so the list is filled while the host is being stepped.
        var done = Observable.Range(1, 5).SubscribeOn(Schedulers.Async).ObserveOnMainThread()
            .Subscribe(v => seen.Add((v, runtime.IsMainThread)));
        Assert.True(host.StepUntil(() => seen.Count == 5, 600) || WaitAndStep(host, () => seen.Count == 5));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.True(s.Main));
    }

    // The task pool may be slow to start on a busy machine; give it real time, stepping frames meanwhile.
    private static bool WaitAndStep(Engine.Hosting.HeadlessHost host, Func<bool> condition)
    {
        // Sleeps for at least 5 s in total if the condition stays false. It is tested before each
        // round and once more at the end, so success in the last step still counts.
        for (var i = 0; i < 500 && !condition(); i++)
        {
            Thread.Sleep(10);
            host.Step();
        }
        return condition();
    }

    [Fact]
    public void A_stream_made_from_a_routine_emits_per_frame_and_stops_on_dispose()
    {
        using var host = Hosts.New();
        var values = new List<int>();
        var completed = false;
        var sub = ObservableFrom.Routine<int>((o, ct) => Counting(o, ct)).Subscribe(values.Add, () => completed = true);
        Assert.Equal(new[] { 0 }, values); // runs at once up to the first yield
        host.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, values);
        sub.Dispose();
        host.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, values);
        Assert.False(completed);
    }

    private static System.Collections.IEnumerator Counting(IObserver<int> o, CancellationToken ct)
    {
        for (var i = 0; i < 100 && !ct.IsCancellationRequested; i++)
        {
            o.OnNext(i);
            yield return null;
        }
        // A cancelled token also ends the loop and leads here. The test expects no completion
        // after Dispose, so a disposed subscriber must not be told even if the routine is resumed.
        o.OnCompleted();
    }

    [Fact]
    public void Routines_wait_for_seconds_conditions_and_async_operations()
    {
        using var host = Hosts.New(0.1f);
        var log = new List<string>();
        var op = new AsyncOperationProbe();
        host.Runtime.StartRoutine(Routine(log, op));
        host.Step(3);
        // At 0.1 s per frame the wait of 0.25 s ends in frame 3. The routine then stays at the
        // unfinished operation, so there is no third entry yet.
        Assert.Equal(new[] { "start", "after 0.25s@3" }, log);
        op.Finish();
        host.Step();
        // Finish was called between frames 3 and 4, and the routine continues in the next frame
        // that is stepped.
        Assert.Equal("after op@4", log[^1]);
    }

    private static System.Collections.IEnumerator Routine(List<string> log, LoadOperation op)
    {
        log.Add("start");
        yield return new WaitGameSeconds(0.25f);
        log.Add($"after 0.25s@{Time.FrameCount}");
        yield return op;
        log.Add($"after op@{Time.FrameCount}");
    }

    /// <summary>
    /// Makes the inherited Complete callable from the test, which thereby chooses the frame in
    /// which the wait ends.
    /// </summary>
    private sealed class AsyncOperationProbe : LoadOperation
    {
        public void Finish() => Complete();
    }
}

public class SchedulingFromOtherThreadsTests
{
    [Fact]
    public async Task A_delayed_timer_scheduled_from_another_thread_keeps_its_delay()
    {
        using var host = Hosts.New(0.1f);
        var runtime = host.Runtime;
        var firedAt = -1;
        // Uses the runtime's own scheduler and clock, so the task does not depend on which runtime
        // is current on its thread.
        await Task.Run(() => System.Reactive.Linq.Observable.Timer(TimeSpan.FromSeconds(0.5), runtime.MainThread)
            .Subscribe(_ => firedAt = runtime.Clock.FrameCount));
        // After the await the test may continue on a different thread, so the runtime is made
        // current again before it is stepped.
        runtime.MakeCurrent();
        host.Step(4);
        // 0.5 s at 0.1 s per frame is due in frame 5. Checking after four frames shows that the
        // delay was not dropped in the handover between threads.
        Assert.Equal(-1, firedAt);
        host.Step(3);
        Assert.Equal(5, firedAt);
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_in_the_next_frame()
    {
        using var host = Hosts.New();
        var starter = new Engine.Core.SceneObject("s").AddComponent<StartsRoutine>();
        host.Step();
        Assert.Equal(new[] { "begin@1" }, starter.Log);
        host.Step();
        Assert.Equal(new[] { "begin@1", "after yield@2" }, starter.Log);
    }

    public sealed class StartsRoutine : Engine.Core.ScriptComponent
    {
        public List<string> Log = new();
        /// <summary>
        /// Runs inside frame 1, and the routine goes up to its first yield at once. The rest has to
        /// wait for frame 2 rather than resume later in the same frame.
        /// </summary>
        public override void OnFirstFrame() => StartRoutine(Run());
        private System.Collections.IEnumerator Run()
        {
            Log.Add($"begin@{Engine.Core.Time.FrameCount}");
            yield return null;
            Log.Add($"after yield@{Engine.Core.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_runtime_local_without_an_initial_value_reads_as_default()
    {
        using var host = Hosts.New();
        var local = new Engine.Core.RuntimeLocal<string?>();
        Assert.Null(local.Value);
        local.Value = "x";
        Assert.Equal("x", local.Value);
    }
}
