/*
 * Checks the frame-driven time streams of TimeFactory under a HeadlessHost with a fixed frame
 * length. Timer pairs elapsed time with its duration, Timeline gives each frame's delta, and
 * AccumTimeline pairs that delta with the running total. The later tests watch for rounding: the
 * number of frames must be exact and a long total must not drift.
 */
using Engine.Hosting;
using Vantor.Base.Utils.RxUtils;

namespace Vantor.Base.Utils.Tests.Rx;

public class TimeFactoryTests
{
    [Fact]
    public void Timer_emits_elapsed_time_from_zero_and_completes_unseen_on_reaching_the_end()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var seen = new Recorder<Tuple<float, float>>();
        using var subscription = TimeFactory.Timer(1f).Subscribe(seen);

        // The zero value arrives during Subscribe, before any frame has run.
        Assert.Equal([Tuple.Create(0f, 1f)], seen.Values);

        host.Step(3);
        Assert.Equal([Tuple.Create(0f, 1f), Tuple.Create(0.25f, 1f), Tuple.Create(0.5f, 1f), Tuple.Create(0.75f, 1f)], seen.Values);
        Assert.False(seen.Completed);

        // The fourth frame reaches 1 and only completes the stream, so the count stays at 4.
        host.Step();
        Assert.Equal(4, seen.Values.Count);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void Timeline_and_AccumTimeline_follow_the_FrameDelta()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var deltas = new Recorder<float>();
        var accumulated = new Recorder<Tuple<float, float>>();
        using var a = TimeFactory.Timeline().Subscribe(deltas);
        using var b = TimeFactory.AccumTimeline().Subscribe(accumulated);

        host.Step(3);

        Assert.Equal([0.25f, 0.25f, 0.25f], deltas.Values);
        Assert.Equal([Tuple.Create(0.25f, 0.25f), Tuple.Create(0.25f, 0.5f), Tuple.Create(0.25f, 0.75f)], accumulated.Values);
    }

    /// <summary>
    /// The expected count is fps times seconds: the value at zero counts and the final frame does
    /// not. Deltas such as 1/60 are inexact in float, so a rounded sum could gain or lose a frame.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, 60)]
    [InlineData(50f, 1f, 50)]
    [InlineData(165f, 1f, 165)]
    [InlineData(60f, 2.5f, 150)]
    public void Timer_gives_one_value_per_frame_before_its_end(float fps, float seconds, int expected)
    {
        using var host = new HeadlessHost(frameDelta: 1f / fps);
        var seen = new Recorder<Tuple<float, float>>();
        using var subscription = TimeFactory.Timer(seconds).Subscribe(seen);

        // The five spare frames would expose values delivered after the end.
        host.Step(expected + 5);

        Assert.Equal(expected, seen.Values.Count);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void A_long_accumulated_timeline_keeps_its_time()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        var last = 0f;
        using var subscription = TimeFactory.AccumTimeline().Subscribe(pair => last = pair.Item2);

        const int frames = 60 * 60 * 60; // an hour at 60 frames a second
        host.Step(frames);

        // The product is taken in double from the rounded float delta, so only summing errors
        // count. Near 3600 floats lie about 0.00024 apart, so a total added up in plain float
        // could drift past 0.01 over 216000 frames.
        Assert.Equal(frames * (double)(1f / 60f), last, 0.01);
    }
}
