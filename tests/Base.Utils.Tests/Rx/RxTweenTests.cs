/*
 * Checks RxTween.Make, which yields one eased value per frame between two end points and then
 * completes. HeadlessHost advances game time by hand through Step, so each expected value follows
 * from elapsed time divided by duration, put through the easing. Recorder keeps the values and the
 * completion flag. Floats, vectors and colours are covered, along with early disposal, separate
 * subscriptions and the time scale.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.Base.Utils.Tests.Rx;

public class RxTweenTests
{
    /// <summary>
    /// Absorbs float rounding on intermediate values; most final values are compared without it
    /// because they must match exactly.
    /// </summary>
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Float_tween_emits_one_eased_value_per_frame_and_ends_exactly_on_the_final_value()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(0f, 1f, 0.5f, Easings.CubicOut).Subscribe(seen);

        // Subscribing alone emits nothing; the first value comes with the first frame.
        Assert.Empty(seen.Values);

        // CubicOut is 1 - (1 - t)^3, so the first frame, at t = 0.1 / 0.5 = 0.2, gives 1 - 0.512 =
        // 0.488.
        var expected = new[] { 0.488f, 0.784f, 0.936f, 0.992f };
        for (var frame = 0; frame < expected.Length; frame++)
        {
            host.Step();
            Assert.Equal(frame + 1, seen.Values.Count);
            Assert.Equal(expected[frame], seen.Values[frame], Tolerance);
            Assert.False(seen.Completed);
        }

        host.Step();
        Assert.Equal(5, seen.Values.Count);
        Assert.Equal(1f, seen.Values[4]);
        Assert.True(seen.Completed);

        // Further frames after completion must not add values.
        host.Step(3);
        Assert.Equal(5, seen.Values.Count);
    }

    [Fact]
    public void The_frame_that_passes_the_duration_delivers_the_final_value()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(10f, 20f, 0.25f, Easings.Linear).Subscribe(seen);

        // Progress is 0.4 and 0.8, giving 14 and 18. The third frame reaches 0.3, past the 0.25
        // duration, and is held at the end value instead of overshooting.
        host.Step(3);

        Assert.Equal(3, seen.Values.Count);
        Assert.Equal(14f, seen.Values[0], Tolerance);
        Assert.Equal(18f, seen.Values[1], Tolerance);
        Assert.Equal(20f, seen.Values[2]);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void A_duration_shorter_than_the_first_frame_gives_only_the_final_value()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(-1f, 3f, 0.01f, Easings.QuadInOut).Subscribe(seen);

        host.Step();

        // The first frame is ten times the duration, so no intermediate value is seen.
        Assert.Equal([3f], seen.Values);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void Disposing_stops_the_tween_at_once_without_a_final_value()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        var subscription = RxTween.Make(0f, 1f, 0.5f, Easings.Linear).Subscribe(seen);

        host.Step(2);
        subscription.Dispose();
        host.Step(5);

        Assert.Equal(2, seen.Values.Count);
        // Disposal is neither completion nor a jump to the end: the two values stay and no flag is
        // set.
        Assert.False(seen.Completed);
    }

    [Fact]
    public void Each_subscription_keeps_its_own_timeline()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        // One tween object serves both observers; its clock starts at each Subscribe and not at
        // Make.
        var tween = RxTween.Make(0f, 1f, 0.4f, Easings.Linear);
        var early = new Recorder<float>();
        var late = new Recorder<float>();

        using var first = tween.Subscribe(early);
        host.Step(2);
        using var second = tween.Subscribe(late);
        host.Step(2);

        Assert.True(early.Completed);
        // After four frames the early observer has used its 0.4 seconds, while the late one has
        // had two frames, 0.2 / 0.4 = 0.5.
        Assert.Equal(0.5f, late.Values[^1], Tolerance);
        Assert.Equal(2, late.Values.Count);
        Assert.False(late.Completed);
    }

    [Fact]
    public void Tween_follows_game_time_scale()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        // Each 0.1 frame now counts as 0.05 of game time, so a 0.1 tween needs two frames.
        Time.Scale = 0.5f;
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(0f, 1f, 0.1f, Easings.Linear).Subscribe(seen);

        host.Step();
        Assert.Equal(0.5f, seen.Values[0], Tolerance);
        Assert.False(seen.Completed);

        host.Step();
        Assert.Equal(1f, seen.Values[1]);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void Vector_tween_moves_every_component()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<Vector3>();
        using var subscription = RxTween.Make(new Vector3(0, 10, -2), new Vector3(4, 20, 2), 0.2f, Easings.QuadIn).Subscribe(seen);

        host.Step(2);

        // QuadIn at t = 0.5 is 0.25, and a quarter of the way gives 0 + 1, 10 + 2.5 and -2 + 1.
        AssertClose(new Vector3(1, 12.5f, -1), seen.Values[0]);
        Assert.Equal(new Vector3(4, 20, 2), seen.Values[1]);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void Colour_tween_moves_all_four_channels_linearly_in_the_eased_progress()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<Color>();
        // Rising, falling and partial channels with a changing alpha, so a swapped or skipped
        // channel would show.
        var from = new Color(0f, 1f, 0.2f, 0f);
        var to = new Color(1f, 0f, 0.6f, 1f);
        using var subscription = RxTween.Make(from, to, 0.4f, Easings.QuadIn).Subscribe(seen);

        host.Step(4);

        // The first of four frames has t = 0.25, which QuadIn squares to 0.0625.
        var eased = 0.25f * 0.25f;
        var first = seen.Values[0];
        Assert.Equal(eased, first.R, Tolerance);
        Assert.Equal(1f - eased, first.G, Tolerance);
        Assert.Equal(0.2f + 0.4f * eased, first.B, Tolerance);
        Assert.Equal(eased, first.A, Tolerance);
        Assert.Equal(to, seen.Values[3]);
        Assert.True(seen.Completed);
    }

    [Fact]
    public void ExpoOut_stops_just_short_of_the_final_value()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(0f, 1f, 0.1f, Easings.ExpoOut).Subscribe(seen);

        host.Step();

        // ExpoOut at t = 1 is 1 - 2^-10, not 1, and the last value still goes through the easing.
        // The gap of about 0.001 is far above the tolerance, so a value forced to 1 would fail
        // here.
        Assert.Equal(0.9990234375f, seen.Values[^1], Tolerance);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Bounds the distance as a whole, which also limits the error of each component.
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
