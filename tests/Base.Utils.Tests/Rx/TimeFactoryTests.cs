using Engine.Hosting;
using Vantor.Base.Utils.RxUtils;

namespace Vantor.Base.Utils.Tests.Rx;

public class TimeFactoryTests
{
    [Fact]
    public void TimerEmitsElapsedTimeFromZeroAndCompletesUnseenOnReachingTheEnd()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var seen = new Recorder<Tuple<float, float>>();
        using var subscription = TimeFactory.Timer(1f).Subscribe(seen);

        Assert.Equal([Tuple.Create(0f, 1f)], seen.Values);

        host.Step(3);
        Assert.Equal([Tuple.Create(0f, 1f), Tuple.Create(0.25f, 1f), Tuple.Create(0.5f, 1f), Tuple.Create(0.75f, 1f)], seen.Values);
        Assert.False(seen.Completed);

        host.Step();
        Assert.Equal(4, seen.Values.Count);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void TimelineAndAccumTimelineFollowTheFrameDelta()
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
}
