/*
 * Checks keyframe curves by their numbers, then a small state machine that plays clips built from
 * such curves. The curve tests need no host. The machine tests put a controller on a popup panel,
 * give it the machine from PopupController and step the host, since triggers and clips take effect
 * only as frames pass.
 */
using System.Reactive.Linq;
using Engine.Rendering;

namespace Engine.UI.Tests;

public class AnimationTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Tangents_of_one_make_a_straight_line_held_at_the_ends(float t, float expected)
    {
        // A key takes time, value, incoming and outgoing tangent. With both inner slopes 1 the
        // spline is the line itself: at 0.25 its terms are 0.15625 + 0.140625 − 0.046875 = 0.25.
        var curve = new KeyframeCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Segments_are_hermite_splines_of_their_keys_values_and_tangents()
    {
        // Flat at both ends: h(s) = 3s² − 2s³ scaled to the values; at s = 0.25 that is 0.15625.
        var flat = new KeyframeCurve(new Keyframe(0, 2, 0, 0), new Keyframe(2, 6, 0, 0));
        // The segment lasts 2 seconds, so time 0.5 is s = 0.25, and the value is 2.625.
        Assert.Equal(2f + 4f * 0.15625f, flat.Evaluate(0.5f), 5);

        // A slope of 4 out of the first key: h10(s) × dt × 4 adds to the flat shape.
        var steep = new KeyframeCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        var s = 0.5f;
        // At s = 0.5 the flat part gives 0.5 and the slope adds 0.125 × 4, so 1 is expected, the
        // end value reached halfway.
        var expected = (-2 * s * s * s + 3 * s * s) + (s * s * s - 2 * s * s + s) * 4f;
        Assert.Equal(expected, steep.Evaluate(s), 5);

        // An infinite outgoing tangent makes a step: the first key's value holds until the next
        // key.
        var stepped = new KeyframeCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, 0, 0));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_the_same_time_is_refused()
    {
        var curve = new KeyframeCurve();
        curve.AddKey(2, 20);
        curve.AddKey(0, 0);
        // AddKey returns the index at which the key was put, here between 0 and 2, or -1 when the
        // time is taken. The refused 7 leaves the earlier 5 in place.
        Assert.Equal(1, curve.AddKey(1, 5));
        Assert.Equal(-1, curve.AddKey(1, 7));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f));
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, new KeyframeCurve().Evaluate(3f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.HoldEndValue, 7f, 1f)]
    public void After_the_last_key_the_wrap_mode_decides(WrapMode mode, float t, float expected)
    {
        // The line runs from 0 to 1 in one second. Loop takes 2.5 to 0.5, PingPong is on its way
        // back at 1.25 and gives 0.75, and HoldEndValue stays at 1.
        var curve = KeyframeCurve.Linear(0, 0, 1, 1);
        curve.AfterLastKey = mode;
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    /// <summary>
    /// Starts in Open, which grows the scale from 0.5 to 1 in 0.25 seconds. The "close" trigger
    /// leads to Close, which fades Alpha to 0 in 0.5 seconds, and its exit waits until the whole
    /// clip has played. The fade needs a CanvasGroup on the animated object.
    /// </summary>
    private static AnimationStateMachine PopupController()
    {
        var controller = new AnimationStateMachine("Popup");
        controller.AddParameter("close", AnimationParameterKind.Trigger);
        var openClip = new KeyframeAnimation("open");
        openClip.Bind("", typeof(LayoutRect), "LocalScale.X", KeyframeCurve.Linear(0, 0.5f, 0.25f, 1f));
        var closeClip = new KeyframeAnimation("close");
        closeClip.Bind("", typeof(CanvasGroup), "Alpha", KeyframeCurve.Linear(0, 1f, 0.5f, 0f));
        var open = controller.AddState("Open", openClip);
        var close = controller.AddState("Close", closeClip);
        open.AddTransition(close).AddCondition(ConditionTest.IsSet, 0, "close");
        var exit = close.AddExitTransition();
        exit.WaitsForPlayedShare = true;
        exit.PlayedShare = 1f;
        controller.AddScript<StateMachineEvents>();
        return controller;
    }

    [Fact]
    public void A_trigger_moves_the_machine_and_its_exit_is_reported_once_the_clip_has_played()
    {
        using var ui = new UiHost();
        var popup = ControlFactory.CreatePanel(ui.Root, "popup");
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        var controller = popup.SceneObject.AddComponent<AnimationController>();
        controller.StateMachine = PopupController();
        var exits = 0;
        // Subscribed once the machine is assigned, because the script is found through it.
        controller.FindScript<StateMachineEvents>()!.MachineExits.Subscribe(_ => exits++);

        // Twice the open clip's length, so the scale has reached its end value.
        ui.Host.StepSeconds(0.5);
        Assert.True(controller.PlayingOnLayer(0).HasName("Open"));
        Assert.Equal(1f, popup.Transform.LocalScale.X, 4);

        controller.SetTrigger(AnimationController.NameToId("close"));
        // Two frames are enough to change state but far shorter than the closing clip, so no exit
        // may be reported yet.
        ui.Host.Step(2);
        Assert.True(controller.PlayingOnLayer(0).HasName("Close"));
        Assert.Equal(0, exits);

        ui.Host.StepSeconds(0.6);
        Assert.Equal(1, exits);
        // Alpha stays at 0 back in Open, as the open clip drives only the scale.
        Assert.Equal(0f, group.Alpha, 3);
        Assert.True(controller.PlayingOnLayer(0).HasName("Open")); // back at the entry
    }

    [Fact]
    public void A_trigger_without_a_matching_transition_changes_nothing_and_names_hash_the_same_way()
    {
        using var ui = new UiHost();
        var popup = ControlFactory.CreatePanel(ui.Root, "popup");
        popup.SceneObject.AddComponent<CanvasGroup>();
        var controller = popup.SceneObject.AddComponent<AnimationController>();
        controller.StateMachine = PopupController();

        // "open" names a clip, not a parameter; the machine's one trigger is "close".
        controller.SetTrigger("open");
        ui.Host.StepSeconds(1);

        Assert.True(controller.PlayingOnLayer(0).HasName("Open"));
        Assert.Equal(AnimationController.NameToId("close"), AnimationController.NameToId("close"));
        Assert.NotEqual(AnimationController.NameToId("close"), AnimationController.NameToId("Close"));
    }

    [Fact]
    public void Reactivating_the_object_starts_the_machine_over()
    {
        using var ui = new UiHost();
        var popup = ControlFactory.CreatePanel(ui.Root, "popup");
        popup.SceneObject.AddComponent<CanvasGroup>();
        var controller = popup.SceneObject.AddComponent<AnimationController>();
        controller.StateMachine = PopupController();
        ui.Host.Step();
        controller.SetTrigger("close");
        ui.Host.Step();
        Assert.True(controller.PlayingOnLayer(0).HasName("Close"));

        // Switched off and on with no frame between, so the restart must come from the switch
        // itself and not from a frame spent inactive.
        popup.SceneObject.IsActive = false;
        popup.SceneObject.IsActive = true;
        ui.Host.Step();

        Assert.True(controller.PlayingOnLayer(0).HasName("Open"));
    }

    [Fact]
    public void A_clip_refuses_properties_it_cannot_drive()
    {
        var clip = new KeyframeAnimation();
        // The refusal comes when the curve is bound, before any clip plays.
        Assert.Throws<ArgumentException>(() => clip.Bind("", typeof(LayoutRect), "Pivot.W", KeyframeCurve.Linear(0, 0, 1, 1)));
    }
}
