/*
 * Steps a headless host frame by frame and checks when a tween ends, how many values it gives and
 * which value comes last. The RxTween tests make the host first, since it sets the frame length,
 * then subscribe a Recorder that keeps the values received and whether the stream completed.
 * Nothing reaches a recorder until the host steps. The last test drives a ScaleTweener on a scene
 * object instead and samples its scale after each frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.Base.Utils.Tests.Rx;

public class TweenTimingTests
{
    /// <summary>
    /// A 1 s tween at f frames per second ends on frame f. Summed in float, 60, 120 and 144 fps fell
    /// short of 1 and took a frame more; 50 and 165 fps fall short even in double.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(165)]
    [InlineData(240)]
    public void A_one_second_tween_ends_on_the_last_frame_of_that_second(int framesPerSecond)
    {
        using var host = new HeadlessHost(frameDelta: 1f / framesPerSecond);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(0f, 1f, 1f, Easings.Linear).Subscribe(seen);

        // Stops one frame short, at 60 fps after 59 frames: a tween that ends early fails here,
        // one that ends late fails after the next step.
        host.Step(framesPerSecond - 1);
        Assert.False(seen.Completed);
        Assert.True(seen.Values[^1] < 1f);

        host.Step();
        Assert.Equal(framesPerSecond, seen.Values.Count);
        Assert.Equal(1f, seen.Values[^1]);
        Assert.True(seen.Completed);
    }

    /// <summary>
    /// 600 s at 50 frames per second is 30,000 frames. A rounding error in each added frame length
    /// grows with their number, so this can fail where one second passes.
    /// </summary>
    [Fact]
    public void A_long_tween_ends_on_its_last_frame_too()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 50f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(0f, 1f, 600f, Easings.Linear).Subscribe(seen);

        host.Step(30_000);

        Assert.Equal(30_000, seen.Values.Count);
        Assert.True(seen.Completed);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain test for zero or less does not catch it;
    /// hence its own case.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_duration_of_zero_or_less_gives_the_end_value_once_in_the_first_frame(float duration)
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var floats = new Recorder<float>();
        var vectors = new Recorder<Vector3>();
        var colours = new Recorder<Color>();
        using var a = RxTween.Make(2f, 5f, duration, Easings.QuadInOut).Subscribe(floats);
        using var b = RxTween.Make(Vector3.Zero, new Vector3(1, 2, 3), duration, Easings.Linear).Subscribe(vectors);
        using var c = RxTween.Make(new Color(0f, 0f, 0f, 0f), new Color(1f, 0.5f, 0.25f, 1f), duration, Easings.Linear).Subscribe(colours);

        Assert.Empty(floats.Values);
        // One frame is enough for the value; the other two show that nothing follows it.
        host.Step(3);

        Assert.Equal([5f], floats.Values);
        Assert.Equal([new Vector3(1, 2, 3)], vectors.Values);
        Assert.Equal([new Color(1f, 0.5f, 0.25f, 1f)], colours.Values);
        Assert.True(floats.Completed && vectors.Completed && colours.Completed);
    }

    /// <summary>
    /// The easing turns the end time 1 into 0, so the value is 10 + (20 - 10) * 0 = 10. Giving the
    /// end value without easing it would yield 20.
    /// </summary>
    [Fact]
    public void A_zero_duration_eases_at_its_end_so_a_backward_easing_lands_at_the_start()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var seen = new Recorder<float>();
        using var subscription = RxTween.Make(10f, 20f, 0f, t => 1f - t).Subscribe(seen);

        host.Step();

        Assert.Equal([10f], seen.Values);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_scale_tweener_with_no_duration_sets_finite_scales_only(bool pingPong, bool loop)
    {
        using var host = new HeadlessHost();
        var sceneObject = new SceneObject("pulse");
        // The object is inactive while the fields are set, so the tweener first becomes active
        // with the test's values in place.
        sceneObject.IsActive = false;
        var tweener = sceneObject.AddComponent<ScaleTweener>();
        tweener.duration = 0f;
        tweener.pingPong = pingPong;
        tweener.loop = loop;
        sceneObject.IsActive = true;
        var scales = new List<Vector3>();

        for (var frame = 0; frame < 6; frame++)
        {
            host.Step();
            scales.Add(sceneObject.Transform.LocalScale);
        }

        Assert.All(scales, s => Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z), $"scale {s}"));
        Assert.Contains(new Vector3(1.5f), scales);
        // A looping ping-pong must be back at scale 1 in some frame after the first. Without a
        // loop the last frame decides: 1 after the way back, 1.5 after a single way.
        if (loop) Assert.Contains(Vector3.One, scales[1..]);
        else Assert.Equal(pingPong ? Vector3.One : new Vector3(1.5f), scales[^1]);
    }
}
