/*
 * Checks the stream helpers of RxUtils: composing pipelines, subscribing to completion only,
 * sharing a source as cold or hot, spreading tuples and a timer on game time. Where sharing
 * matters, the source sits in Observable.Defer, whose factory runs once per subscription, so a
 * counter in it gives the number of real source subscriptions. Recorder collects what arrives. The
 * ObservableEx alias is needed because System.Reactive.Linq has a type of that name too.
 */
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Hosting;
using Vantor.Base.Utils.RxUtils;
using ObservableEx = Vantor.Base.Utils.RxUtils.ObservableEx;

namespace Vantor.Base.Utils.Tests.Rx;

public class ObservableExTests
{
    [Fact]
    public void Compose_applies_the_pipeline_to_the_source()
    {
        var seen = new Recorder<string>();

        // The stages apply in the order written: 1 becomes 10 and then "<10>".
        using var subscription = new[] { 1, 2 }.ToObservable()
            .Compose(s => s.Select(x => x * 10))
            .Compose(s => s.Select(x => $"<{x}>"))
            .Subscribe(seen);

        Assert.Equal(["<10>", "<20>"], seen.Values);
    }

    [Fact]
    public void SubscribeToCompletion_ignores_values_and_leaves_errors_unhandled()
    {
        var completions = 0;
        var source = new Subject<int>();
        using var subscription = source.SubscribeToCompletion(() => completions++);

        source.OnNext(1);
        Assert.Equal(0, completions);
        source.OnCompleted();
        Assert.Equal(1, completions);

        var failing = new Subject<int>();
        using var failingSubscription = failing.SubscribeToCompletion(() => completions++);
        var error = new InvalidOperationException("unhandled");
        // With no error handler attached, the error is rethrown out of OnError into the code that
        // pushes it, as the same instance.
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => failing.OnError(error)));
    }

    [Fact]
    public void ToCold_starts_at_once_and_replays_everything_to_late_subscribers()
    {
        var subscriptions = 0;
        var source = new Subject<int>();
        var counted = Observable.Defer(() =>
        {
            subscriptions++;
            return source;
        });

        var cold = counted.ToCold();
        // The count is already 1 with no observer attached, so the values pushed next are kept
        // although nobody listens yet.
        Assert.Equal(1, subscriptions);
        source.OnNext(1);
        source.OnNext(2);
        source.OnNext(3);

        var late = new Recorder<int>();
        using var subscription = cold.Subscribe(late);
        // The stored values arrive during Subscribe itself, and 4 then follows live through the
        // same subscription.
        Assert.Equal([1, 2, 3], late.Values);

        source.OnNext(4);
        source.OnCompleted();
        Assert.Equal([1, 2, 3, 4], late.Values);
        Assert.True(late.Completed);
        Assert.Equal(1, subscriptions);

        // The buffer outlives the end of the source. A finished Subject would deliver only its
        // completion, so the four values must come from the replay.
        var afterEnd = new Recorder<int>();
        using var again = cold.Subscribe(afterEnd);
        Assert.Equal([1, 2, 3, 4], afterEnd.Values);
        Assert.True(afterEnd.Completed);
    }

    [Fact]
    public void ToCold_passes_the_source_error_on()
    {
        var error = new InvalidOperationException("x");
        var seen = new Recorder<int>();

        // Throw fails as soon as it is subscribed to, which ToCold does before the recorder is
        // attached, so the error has to be held for it.
        using var subscription = Observable.Throw<int>(error).ToCold().Subscribe(seen);

        Assert.Same(error, seen.Error);
    }

    [Fact]
    public void ToHot_shares_one_source_subscription_while_anyone_listens()
    {
        var subscriptions = 0;
        var source = new Subject<int>();
        var hot = Observable.Defer(() =>
        {
            subscriptions++;
            return source;
        }).ToHot();
        var a = new Recorder<int>();
        var b = new Recorder<int>();

        var first = hot.Subscribe(a);
        var second = hot.Subscribe(b);
        source.OnNext(7);

        Assert.Equal(1, subscriptions);
        Assert.Equal([7], a.Values);
        Assert.Equal([7], b.Values);

        first.Dispose();
        second.Dispose();
        // With both listeners gone the shared subscription was released, so this one opens a
        // second and the count goes from 1 to 2.
        using var third = hot.Subscribe(new Recorder<int>());
        Assert.Equal(2, subscriptions);
    }

    [Fact]
    public void ToConnectableHot_subscribes_only_when_connected()
    {
        var subscriptions = 0;
        var connectable = Observable.Defer(() =>
        {
            subscriptions++;
            return Observable.Return(5);
        }).ToConnectableHot();
        var seen = new Recorder<int>();
        // Attached before Connect, because Return delivers its value and completes as soon as it
        // is subscribed to.
        using var subscription = connectable.Subscribe(seen);

        Assert.Equal(0, subscriptions);
        using var connection = connectable.Connect();

        Assert.Equal(1, subscriptions);
        Assert.Equal([5], seen.Values);
    }

    [Fact]
    public void Tuple_do_and_SelectTup_spread_the_items()
    {
        var calls = new List<string>();
        var pairs = new Recorder<Tuple<int, string>>();
        var triples = new Recorder<int>();
        var quads = new Recorder<int>();

        // Do hands the tuple on unchanged, so the recorder receives the pair itself while the
        // callback gets its items one by one.
        using var a = Observable.Return(Tuple.Create(1, "a"))
            .Do((n, s) => calls.Add($"{n}{s}"))
            .Subscribe(pairs);
        // The log gets the sum, 1 + 2 + 3 = 6, and the recorder the product, 1 * 2 * 3 = 6.
        using var b = Observable.Return(Tuple.Create(1, 2, 3))
            .Do((x, y, z) => calls.Add($"{x + y + z}"))
            .SelectTup((x, y, z) => x * y * z)
            .Subscribe(triples);
        using var c = Observable.Return(Tuple.Create(1, 2, 3, 4))
            .Do((w, x, y, z) => calls.Add($"{w}{x}{y}{z}"))
            .SelectTup((w, x, y, z) => w + x + y + z)
            .Subscribe(quads);
        // Shares the recorder with the triple stream above, hence 6 followed by 12 in the check
        // below.
        using var d = Observable.Return(Tuple.Create(3, 4)).SelectTup((x, y) => x * y).Subscribe(triples);

        Assert.Equal(["1a", "6", "1234"], calls);
        Assert.Equal([Tuple.Create(1, "a")], pairs.Values);
        Assert.Equal([6, 12], triples.Values);
        Assert.Equal([10], quads.Values);
    }

    [Fact]
    public void Timer_fires_once_after_its_game_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<Unit>();
        using var subscription = ObservableEx.Timer(0.25f).Subscribe(seen);

        // Two frames make 0.2, short of 0.25; the third makes 0.3 and fires the timer.
        host.Step(2);
        Assert.Empty(seen.Values);

        host.Step();
        Assert.Equal([Unit.Default], seen.Values);
        Assert.True(seen.Completed);

        host.Step(5);
        Assert.Single(seen.Values);
    }
}
