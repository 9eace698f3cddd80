/*
 * Checks when the settings popup opens and closes, using real pointer clicks on a headless host.
 * Scene builds a canvas with the settings button and the popup, and Press clicks the centre of a
 * widget. Closing has two stages: a close button sets an animation trigger, and the popup is
 * hidden later, when the animation state machine reports its exit. The tests therefore step frames
 * and watch both the animation state and the popup's active flag.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.Base.Framework.Settings.EngineDelivery;

namespace Vantor.Base.Framework.Popups.Tests;

public class SettingsPopupTests
{
    private sealed class Scene : IDisposable
    {
        public Scene(bool iosOnly)
        {
            Host = Hosts.New();
            Canvas = ControlFactory.CreateCanvas("Canvas");
            Pieces = SettingsPopupPieces.Build(Canvas.Transform, iosOnly);
            // One frame has to pass before a test looks at the scene, so that the components have
            // started and set their initial visibility.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Canvas Canvas { get; }
        public SettingsPopupPieces Pieces { get; }
        public SceneObject Popup => Pieces.Popup.SceneObject;
        public AnimationController Controller => Popup.GetComponent<AnimationController>()!;

        public void Press(Component widget) => Host.Click(Centre(widget));

        /// <summary>
        /// Derives the click position from the widget's screen rectangle, so the tests do not
        /// depend on fixed coordinates.
        /// </summary>
        public static Vector2 Centre(Component widget) => LayoutRectMath.GetScreenRect((LayoutRect)widget.Transform).Center;

        public Button CloseButton(int index) => Pieces.Popup.closeButtons[index];

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_ios_only_button_hides_itself_on_this_platform_and_nothing_opens_the_popup()
    {
        using var scene = new Scene(iosOnly: true);
        var where = Scene.Centre(scene.Pieces.Button);

        scene.Host.Click(where);
        scene.Host.Step(3);

        Assert.False(scene.Pieces.Button.SceneObject.IsActive);
        Assert.False(scene.Popup.IsActive);
        // With no handler attached, the popup could not be opened even by raising the button's
        // click event from code.
        Assert.Equal(0, scene.Pieces.Button.GetComponent<Button>()!.OnClick.HandlerCount);
    }

    [Fact]
    public void The_popup_starts_hidden_and_the_button_shows_it()
    {
        using var scene = new Scene(iosOnly: false);
        Assert.False(scene.Popup.IsActive);
        Assert.True(scene.Pieces.Button.SceneObject.IsActiveInTree);

        scene.Press(scene.Pieces.Button);

        Assert.True(scene.Popup.IsActiveInTree);
        Assert.Equal(1f, scene.Popup.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_close_button_sets_close_and_the_popup_hides_only_when_the_animation_leaves_its_state_machine(int closeButton)
    {
        using var scene = new Scene(iosOnly: false);
        scene.Press(scene.Pieces.Button);
        var exitFrames = new List<int>();
        // Subscribed before the close press so that no exit is missed; the frame number is kept to
        // compare it with the frame in which the popup disappears.
        scene.Controller.FindScript<StateMachineEvents>()!.MachineExits
            .Subscribe(_ => exitFrames.Add(scene.Host.FrameCount));

        // Press and release go into separate frames here, which leaves the test in control of the
        // frame in which the click completes and the trigger takes effect.
        scene.Host.Input.PressPointer(Scene.Centre(scene.CloseButton(closeButton)));
        scene.Host.Step();
        scene.Host.Input.ReleasePointer(Scene.Centre(scene.CloseButton(closeButton)));
        scene.Host.Step();
        Assert.True(scene.Controller.PlayingOnLayer(0).HasName("Closing"));
        Assert.Equal(AnimationController.NameToId("close"), EngineSettingsPopup.CloseTrigger);

        var activeFrames = new List<int>();
        // The limit of 200 frames ends the loop if the popup stays up, so the assertions below
        // fail instead of the test hanging.
        while (scene.Popup.IsActive && scene.Host.FrameCount < 200)
        {
            activeFrames.Add(scene.Host.FrameCount);
            scene.Host.Step();
        }

        var exit = Assert.Single(exitFrames);
        Assert.False(scene.Popup.IsActive);
        // The loop ends right after the step that hid the popup, so equal numbers mean that it was
        // hidden in the same frame as the reported exit.
        Assert.Equal(exit, scene.Host.FrameCount);
        // The fade took its time: the popup stayed up for the whole clip before the exit hid it.
        Assert.True(activeFrames.Count >= (int)(SettingsPopupPieces.CloseSeconds * 60) - 2, $"hid after {activeFrames.Count} frames");
        Assert.True(scene.Popup.GetComponent<CanvasGroup>()!.Alpha < 0.05f);
    }

    [Fact]
    public void A_popup_whose_animation_never_exits_stays_visible_after_a_close_press()
    {
        using var scene = new Scene(iosOnly: false);
        var endless = new AnimationStateMachine("endless");
        endless.AddParameter("close", AnimationParameterKind.Trigger);
        var open = endless.AddState("Open");
        // Closing gets no transition of its own, so the state machine is not left and the exit
        // that would hide the popup does not come.
        open.AddTransition(endless.AddState("Closing")).AddCondition(ConditionTest.IsSet, 0f, "close");
        endless.AddScript<StateMachineEvents>();
        // Swapped in while the popup is still hidden, so the replacement is in place when the
        // popup opens and starts to play it.
        scene.Controller.StateMachine = endless;
        scene.Press(scene.Pieces.Button);

        scene.Press(scene.CloseButton(0));
        scene.Host.Step(120);

        Assert.True(scene.Popup.IsActiveInTree);
        Assert.True(scene.Controller.PlayingOnLayer(0).HasName("Closing"));
    }

    [Fact]
    public void A_reopened_popup_shows_fully_again_and_closes_again()
    {
        using var scene = new Scene(iosOnly: false);
        // The second round is the one that matters: the first close faded the popup out, so
        // reopening has to bring the alpha back to 1 and leave the close trigger usable again.
        for (var round = 0; round < 2; round++)
        {
            scene.Press(scene.Pieces.Button);
            Assert.True(scene.Popup.IsActiveInTree);
            Assert.Equal(1f, scene.Popup.GetComponent<CanvasGroup>()!.Alpha);

            scene.Press(scene.CloseButton(0));
            // Stops as soon as the popup is hidden and gives up after 120 frames, naming the round
            // that failed.
            Assert.True(scene.Host.StepUntil(() => !scene.Popup.IsActive, 120), $"round {round}");
        }
    }
}
