/*
 * Checks the discrete derivative and integral operators on float streams. They work on
 * neighbouring samples, so the first value only serves as a baseline and n inputs give n - 1
 * outputs. The time step comes from a second stream of times or of deltas, from a fixed delta or
 * from the engine's FrameDelta.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Hosting;
using Vantor.Base.Utils.RxUtils;

namespace Vantor.Base.Utils.Tests.Rx;

public class RxMathTests
{
    /// <summary>
    /// Array sources finish during Subscribe, so completion can be checked right away. Operators
    /// with one input ignore the second stream, for which callers pass an empty array.
    /// </summary>
    private static List<float> Run(Func<IObservable<float>, IObservable<float>, IObservable<float>> op, float[] xs, float[] ys)
    {
        var seen = new Recorder<float>();
        using var subscription = op(xs.ToObservable(), ys.ToObservable()).Subscribe(seen);
        Assert.Null(seen.Error);
        Assert.True(seen.Completed);
        return seen.Values;
    }

    [Fact]
    public void Derive_divides_consecutive_differences()
    {
        // Computed as (2 - 0) / (1 - 0) = 2 and (6 - 2) / (2 - 1) = 4.
        Assert.Equal([2f, 4f], Run(RxMath.Derive, [0, 2, 6], [0, 1, 2]));
        Assert.Equal([2f, 4f], Run((x, _) => x.DeriveWithDelta(0.5f), [0, 1, 3], []));
        // The first delta has no earlier sample to pair with, so 99 must not show: 2 / 0.5 = 4 and
        // 1 / 1 = 1.
        Assert.Equal([4f, 1f], Run(RxMath.DeriveWithDeltas, [0, 2, 3], [99, 0.5f, 1]));
    }

    [Fact]
    public void Integrate_sums_weighted_differences_without_a_seed()
    {
        // A running sum of value change times time change: 2 * 1 = 2, then 2 + 1 * 2 = 4.
        Assert.Equal([2f, 4f], Run(RxMath.Integrate, [1, 3, 4], [0, 1, 3]));
        Assert.Equal([1f, 0.5f, 2f], Run((x, _) => x.IntegrateWithDelta(0.5f), [0, 2, 1, 4], []));
        Assert.Equal([4f, 5f], Run(RxMath.IntegrateWithDeltas, [0, 2, 3], [99, 2, 1]));
    }

    [Fact]
    public void A_single_value_produces_nothing()
    {
        Assert.Empty(Run(RxMath.Derive, [5], [1]));
        Assert.Empty(Run(RxMath.Integrate, [5], [1]));
    }

    [Fact]
    public void A_zero_time_step_is_not_guarded()
    {
        // Float division of 1 by a zero step gives infinity and does not throw.
        Assert.Equal([float.PositiveInfinity], Run(RxMath.Derive, [0, 1], [1, 1]));
    }

    [Fact]
    public void Engine_delta_forms_read_the_FrameDelta_when_the_newer_value_arrives()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var xs = new Subject<float>();
        var derived = new Recorder<float>();
        var integrated = new Recorder<float>();
        using var a = xs.DeriveWithEngineDelta().Subscribe(derived);
        using var b = xs.IntegrateWithEngineDelta().Subscribe(integrated);

        host.Step();
        xs.OnNext(1);
        xs.OnNext(2);
        xs.OnNext(4);

        // With a FrameDelta of 0.25 the changes 1 and 2 derive to 4 and 8, and integrate to 0.25
        // and 0.25 + 0.5.
        Assert.Equal([4f, 8f], derived.Values);
        Assert.Equal([0.25f, 0.75f], integrated.Values);
    }

    [Fact]
    public void Source_errors_pass_through()
    {
        var error = new InvalidOperationException("broken");
        var seen = new Recorder<float>();

        using var subscription = Observable.Throw<float>(error).DeriveWithDelta(1f).Subscribe(seen);

        Assert.Same(error, seen.Error);
    }
}
