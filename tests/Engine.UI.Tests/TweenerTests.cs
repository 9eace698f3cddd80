/*
 * Checks the timing and the targets of the tweeners, frame by frame, on a UiHost whose clock moves
 * only when a test steps it. Most tests build an object, set a tweener's fields through Configure,
 * step a known number of frames of 1/60 s and compare the driven property or the values received
 * from Tween(). The UiHost has to exist before the objects are made. The frame counts in the steps
 * and the expected values depend on each other, so change them together.
 */
using System.Numerics;
using Engine.Core;
using Engine.Reactive;
using Engine.Rendering;
using Vantor.Base.Utils.RxTweener;

namespace Engine.UI.Tests;

public class TweenerTests
{
    /// <summary>
    /// Length of one step in seconds; the expected values assume that Step() advances by exactly
    /// this much.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Adds a tweener to an inactive object so its fields can be set before it wakes.</summary>
    private static T Configure<T>(SceneObject sceneObject, Action<T> setup) where T : Component
    {
        // A tweener added to an active object starts with its default fields at once, as the first
        // test shows, so a later change of from would miss the first write. The switch affects the
        // whole object, including components added earlier.
        sceneObject.IsActive = false;
        var tweener = sceneObject.AddComponent<T>();
        setup(tweener);
        // Waking happens here: unless playOnCreation is off, the play starts and writes from
        // before this call returns.
        sceneObject.IsActive = true;
        return tweener;
    }

    [Fact]
    public void A_new_scale_tweener_grows_its_object_from_1_to_1_5_in_one_second_linearly()
    {
        using var ui = new UiHost();
        var sceneObject = new SceneObject("pulse");
        var tweener = sceneObject.AddComponent<ScaleTweener>();

        Assert.Equal(Vector3.One, tweener.from);
        Assert.Equal(new Vector3(1.5f), tweener.to);
        Assert.Equal(Vector3.One, sceneObject.Transform.LocalScale); // set at once
        ui.Host.Step(); // the zero delay ends in this frame; the tween starts with the next one
        Assert.Equal(Vector3.One, sceneObject.Transform.LocalScale);
        // Seventy frames run past the 60 of the one-second tween, so the last ten check that the
        // scale holds at 1.5. At frame 30 the expected value is 1 + 0.5 * 0.5 = 1.25.
        for (var frame = 1; frame <= 70; frame++)
        {
            ui.Host.Step();
            var expected = 1f + 0.5f * MathF.Min(1f, frame * Frame);
            Assert.Equal(expected, sceneObject.Transform.LocalScale.X, 4);
            Assert.Equal(expected, sceneObject.Transform.LocalScale.Z, 4);
        }
    }

    [Fact]
    public void A_play_emits_from_twice_before_the_first_tween_value_even_without_a_delay()
    {
        using var ui = new UiHost();
        var tweener = Configure<AlphaTweener>(new SceneObject("a"), t =>
        {
            t.playOnCreation = false;
            t.from = 0.3f;
            t.to = 0.8f;
        });
        var values = new List<float>();
        // Subscribing starts the play and delivers from synchronously, so one value is there
        // before any step.
        using var _ = tweener.Tween().Subscribe(values.Add);

        Assert.Equal(new[] { 0.3f }, values);
        // The first step ends the zero delay and emits from again; the second gives the first
        // tween value, 0.3 + 0.5 / 60, about 0.3083.
        ui.Host.Step(2);

        Assert.Equal(0.3f, values[0]);
        Assert.Equal(0.3f, values[1]);
        Assert.Equal(0.3f + 0.5f * Frame, values[2], 5);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Ping_pong_returns_to_from_and_a_loop_starts_over_at_once_without_a_new_delay()
    {
        using var ui = new UiHost();
        var tweener = Configure<AlphaTweener>(new SceneObject("a"), t =>
        {
            t.playOnCreation = false;
            t.duration = 0.5f;
            t.startDelay = 0.25f;
            t.pingPong = true;
            t.loop = true;
        });
        var values = new List<float>();
        using var _ = tweener.Tween().Subscribe(values.Add);

        // At 60 frames a second the delay of 0.25 s takes 15 frames and each direction of 0.5 s
        // takes 30. One more frame covers the second from, and the last two reach into the next
        // loop.
        ui.Host.Step(15 + 1 + 30 + 30 + 2);

        // from, then the delay of 15 frames, then from again.
        Assert.Equal(new[] { 0f, 0f }, values.Take(2));
        // Indexes 0 and 1 hold the two from values, so the way up fills 2 to 31 and the way back
        // 32 to 61. The peak of 1 is not repeated: the way back opens with 29/30.
        var forward = values.Skip(2).Take(30).ToArray();
        var backward = values.Skip(32).Take(30).ToArray();
        Assert.Equal(1f / 30f, forward[0], 4);
        Assert.Equal(1f, forward[^1], 4);
        Assert.Equal(29f / 30f, backward[0], 4);
        Assert.Equal(0f, backward[^1], 4);
        // The loop goes on with the next frame, not after another delay or another from.
        Assert.Equal(1f / 30f, values[62], 4);
        Assert.Equal(2f / 30f, values[63], 4);
    }

    [Fact]
    public void Starting_a_play_sets_from_at_once_even_with_a_delay_and_play_now_starts_another()
    {
        using var ui = new UiHost();
        var image = ControlFactory.CreateImage(ui.Root, "img", new Color(0.1f, 0.2f, 0.3f, 1f));
        var tweener = Configure<AlphaTweener>(image.SceneObject, t =>
        {
            t.from = 0.25f;
            t.startDelay = 1f;
            t.duration = 0.5f;
        });

        // No frame has run yet and the delay is a whole second, but the alpha already equals from.
        Assert.Equal(0.25f, image.Color.A);
        // Two seconds outlast the delay and the tween, 1 + 0.5 s, so the alpha rests at the
        // default to of 1.
        ui.Host.StepSeconds(2);
        Assert.Equal(1f, image.Color.A);

        // The flag is picked up during a step, which also clears it. The new play writes from
        // again and then waits out its own delay, so the alpha is 0.25 after this one frame.
        tweener.playNow = true;
        ui.Host.Step();
        Assert.False(tweener.playNow);
        Assert.Equal(0.25f, image.Color.A);
    }

    [Fact]
    public void An_alpha_tweener_fades_every_image_and_text_of_its_object_keeping_their_own_colours()
    {
        using var ui = new UiHost();
        var rt = ControlFactory.CreateRect(ui.Root, "both");
        var sceneObject = rt.SceneObject;
        var image = sceneObject.AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 1f);
        var raw = sceneObject.AddComponent<RawImage>();
        raw.Color = new Color(0f, 1f, 0f, 0.5f);
        var tweener = Configure<AlphaTweener>(sceneObject, t =>
        {
            t.from = 1f;
            t.to = 0f;
            t.duration = 0.5f;
        });

        ui.Host.StepSeconds(1);

        Assert.Equal(new Color(1f, 0f, 0f, 0f), image.Color);
        // The raw image began at alpha 0.5 and still ends at exactly 0, with its green kept: the
        // tween value replaces the alpha and leaves the other channels alone.
        Assert.Equal(new Color(0f, 1f, 0f, 0f), raw.Color);
        Assert.Equal(2, tweener.GetUIElements().Count);
    }

    [Fact]
    public void A_rotation_tweener_changes_only_z()
    {
        using var ui = new UiHost();
        var sceneObject = new SceneObject("spinner");
        // A tilt about x is set beforehand so that the test would notice a tweener that overwrote
        // the other axes.
        sceneObject.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        Configure<RotationTweener>(sceneObject, t =>
        {
            t.from = 0f;
            t.to = 90f;
            t.duration = 0.5f;
        });

        ui.Host.StepSeconds(1);

        var e = sceneObject.Transform.LocalEulerAngles;
        Assert.Equal(30f, e.X, 1);
        // An angle just below zero may be read back as nearly 360, so it is brought to the signed
        // range before comparing.
        Assert.Equal(0f, e.Y > 180 ? e.Y - 360 : e.Y, 1);
        Assert.Equal(90f, e.Z, 1);
    }

    [Fact]
    public void Group_position_and_colour_tweeners_drive_their_properties()
    {
        using var ui = new UiHost();
        var rt = ControlFactory.CreateRect(ui.Root, "x");
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var image = rt.SceneObject.AddComponent<Image>();
        Configure<CanvasGroupTweener>(rt.SceneObject, t => { t.from = 1f; t.to = 0.4f; });
        // Nothing is set, so this play runs on the default colours. Configure also switches the
        // object off and on again while the group tweener is already on it; both must still reach
        // their ends.
        var colors = Configure<UIColorTweener>(rt.SceneObject, _ => { });
        var mover = new SceneObject("mover");
        Configure<PositionTweener>(mover, t => { t.from = Vector3.Zero; t.to = new Vector3(4f, 2f, 0f); });

        ui.Host.StepSeconds(1.5);

        Assert.Equal(0.4f, group.Alpha, 4);
        Assert.Equal(new Color(0.2f, 0.5f, 0.8f, 1f), colors.to);
        Assert.Equal(0.2f, image.Color.R, 4);
        Assert.Equal(0.5f, image.Color.G, 4);
        Assert.Equal(0.8f, image.Color.B, 4);
        Assert.Equal(new Vector3(4f, 2f, 0f), mover.Transform.LocalPosition);
    }

    [Fact]
    public void Destroying_the_object_ends_every_play_it_started()
    {
        using var ui = new UiHost();
        var sceneObject = new SceneObject("looping");
        // A looping play does not end by itself, so its frame subscription can only go away
        // through the destruction below.
        var tweener = Configure<ScaleTweener>(sceneObject, t => t.loop = true);
        ui.Host.Step(10);
        tweener.playNow = true;
        ui.Host.Step(10);
        // playNow adds a play beside the running loop instead of replacing it, hence at least two
        // subscriptions.
        Assert.True(ui.Host.Runtime.Frames.SubscriberCount >= 2);

        Engine.Core.EngineObject.Destroy(sceneObject);
        ui.Host.Step(3);

        Assert.Equal(0, ui.Host.Runtime.Frames.SubscriberCount);
    }

    [Fact]
    public void The_curve_function_runs_the_whole_curve_over_the_unit_interval()
    {
        // The curve spans times 0 to 2, so the function must stretch its input: 0.5 reads the
        // curve at time 1, which is 5, and 1 reads it at time 2, which is 10.
        var curve = KeyframeCurve.Linear(0f, 0f, 2f, 10f);
        var f = FloatTweener.CurveToFunction(curve);

        Assert.Equal(5f, f(0.5f), 4);
        Assert.Equal(10f, f(1f), 4);
        Assert.Equal(0f, new AlphaTweenerProbe().curve.Evaluate(0f));
        Assert.Equal(0.5f, new AlphaTweenerProbe().curve.Evaluate(0.5f), 5);
    }

    /// <summary>
    /// Adds nothing to its base, so the curve read from it is the default one of AlphaTweener.
    /// </summary>
    private sealed class AlphaTweenerProbe : AlphaTweener;
}
