/*
 * Exercises the playback panel, the scenario dropdowns and autoplay in the complete scene, with
 * the real presenters and service between them. Tests press buttons or keys, step the host by
 * frames or seconds, and then read positions, alpha values and the service's state. Clicks through
 * ScreenParts are used where input handling matters, and OnClick is invoked directly where a test
 * needs presses at exact frames or without the pointer.
 */
using Engine.Core;
using Engine.Input;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

public class PlaybackWidgetTests
{
    [Fact]
    public void One_button_at_a_time_leads_through_start_stop_reset_and_the_panel_slides_down_and_back_up()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var playback = screen.Playback;
        var panel = playback.content!;
        // Kept to show at the end that the slides moved the panel vertically only.
        var x = panel.AnchoredPosition.X;
        // The names of all shown buttons are joined, so two visible at once would give a text such
        // as "StartButton,StopButton" and fail the comparison.
        string Visible() => string.Join(",", new[] { playback.startButton, playback.stopButton, playback.resetButton }
            .Where(ScreenParts.Shown).Select(b => b!.Name));

        Assert.Equal("StartButton", Visible());
        Assert.Equal(SimulationScene.PlaybackTopY, panel.AnchoredPosition.Y);

        screen.Click(playback.startButton!);
        Assert.Equal("StopButton", Visible());
        host.StepSeconds(1);
        Assert.Equal(SimulationScene.PlaybackBottomY, panel.AnchoredPosition.Y, 3);

        screen.Click(playback.stopButton!);
        Assert.Equal("ResetButton", Visible());
        host.StepSeconds(1);
        // Stop changes the button but not the place: the panel stays down until Reset.
        Assert.Equal(SimulationScene.PlaybackBottomY, panel.AnchoredPosition.Y, 3);

        screen.Click(playback.resetButton!);
        Assert.Equal("StartButton", Visible());
        host.StepSeconds(1);
        Assert.Equal(SimulationScene.PlaybackTopY, panel.AnchoredPosition.Y, 3);
        Assert.Equal(x, panel.AnchoredPosition.X);
    }

    [Fact]
    public void A_press_during_a_slide_turns_the_panel_from_where_it_is_without_a_jump()
    {
        using var host = Hosts.WithScene();
        var playback = new ScreenParts(host).Playback;
        var panel = playback.content!;
        var ys = new List<float>();
        // Steps one frame at a time and notes the height after each. It is the only thing here
        // that advances the host, so the index in ys is the frame number.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Step();
                ys.Add(panel.AnchoredPosition.Y);
            }
        }

        playback.startButton!.OnClick.Invoke();
        Frames(8);
        var midway = panel.AnchoredPosition.Y;
        // Proves that the eighth frame still lies within the slide, at least one unit from either
        // end; otherwise the following presses would not interrupt anything.
        Assert.InRange(midway, SimulationScene.PlaybackBottomY + 1f, SimulationScene.PlaybackTopY - 1f);
        // Stop and Reset follow quickly: the panel turns back up from where it is, then Start sends it down again.
        playback.stopButton!.OnClick.Invoke();
        Frames(3);
        playback.resetButton!.OnClick.Invoke();
        Frames(10);
        playback.startButton.OnClick.Invoke();
        Frames(60);

        // Each height is paired with the next one, so 81 samples give 80 steps. A panel that
        // restarted from an end position instead of its current one would show as a single large
        // step.
        var steps = ys.Zip(ys.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
        Assert.All(steps, step => Assert.True(step < 6f, $"the panel jumped {step} units in one frame"));
        Assert.Equal(SimulationScene.PlaybackBottomY, ys[^1], 3);
        // The first 11 samples are the 8 frames after Start and the 3 after Stop, so the next 10
        // are those after Reset. One of them must lie above the midway point.
        Assert.True(ys.Skip(11).Take(10).Max() > midway, "Reset did not send the panel back up");
    }

    [Fact]
    public void Space_presses_the_shown_button_unless_a_window_holds_the_input()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var playback = screen.Playback;
        // Counts Play on the service itself, so a key press that changed only the buttons would be
        // noticed.
        var plays = 0;
        ServiceLocator.SimulationService().OnPlay.Subscribe(_ => plays++);

        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.stopButton));
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.resetButton));
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.startButton));
        // Three presses of Space went through Start, Stop and Reset, and only the first of them is
        // a Play.
        Assert.Equal(1, plays);

        // The open settings window takes the input, so the next Space must leave both the shown
        // button and the play count as they are.
        ServiceLocator.SimulationService().RequestLeftCustomConfig(screen.Selector(true).configsInOrder[^1]);
        host.Step(2);
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.startButton));
        Assert.Equal(1, plays);
    }
}

public class SelectorWidgetTests
{
    /// <summary>
    /// The background's alpha stands for the progress of the whole fade.
    /// </summary>
    private static float Alpha(EngineConfigSelectorWidget s) => s.dropdownBackground!.Color.A;

    [Fact]
    public void Play_fades_out_and_locks_both_dropdowns_and_reset_unlocks_and_fades_them_in_from_zero()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var left = screen.Selector(true);
        var right = screen.Selector(false);
        Assert.True(left.dropdownExpandImage!.SceneObject.IsActive);

        screen.Click(screen.Playback.startButton!);
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        foreach (var s in new[] { left, right })
        {
            Assert.Equal(0f, Alpha(s));
            Assert.False(s.dropdownExpandImage!.SceneObject.IsActive);
            Assert.False(s.dropdown!.Button.Enabled);
        }
        // The lock is also tried with a real click: the disabled dropdown must not open its list.
        screen.Click(left.dropdown!);
        host.Step(5);
        Assert.False(left.dropdown!.IsOn);

        // Stop keeps the dropdown hidden; only Reset begins the fade in.
        screen.Click(screen.Playback.stopButton!);
        Assert.Equal(0f, Alpha(left));
        screen.Click(screen.Playback.resetButton!);
        // Read right after the click, before the fade has had its time, to show that it begins
        // near zero instead of jumping to full.
        var first = Alpha(left);
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        Assert.InRange(first, 0f, 0.5f);
        Assert.Equal(1f, Alpha(left));
        Assert.True(left.dropdownExpandImage!.SceneObject.IsActive);
        screen.Click(left.dropdown);
        host.Step(5);
        Assert.True(left.dropdown.IsOn);
    }

    [Fact]
    public void Play_while_the_list_is_open_closes_it()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var dropdown = screen.Selector(false).dropdown!;
        screen.Click(dropdown);
        host.Step(3);
        Assert.True(dropdown.IsOn);

        // Invoked without the pointer, so the list closes because of Play and not because of a
        // click outside it.
        screen.Playback.startButton!.OnClick.Invoke();
        host.Step(20);
        Assert.False(dropdown.IsOn);
        Assert.Null(dropdown.ListRoot);
    }

    [Fact]
    public void A_reset_before_the_fade_out_has_ended_starts_the_fade_in_from_transparent()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var selector = screen.Selector(true);
        var playback = screen.Playback;
        playback.startButton!.OnClick.Invoke();
        host.Step(3);
        var fading = Alpha(selector);
        // Makes sure the fade out is really under way, neither untouched nor finished, when Reset
        // comes.
        Assert.InRange(fading, 0.2f, 0.99f);
        playback.stopButton!.OnClick.Invoke();
        playback.resetButton!.OnClick.Invoke();
        host.Step();
        // Going on from the old value would leave alpha near it. From 0.8, for example, it must
        // have fallen below 0.4 after a single frame.
        Assert.True(Alpha(selector) < fading / 2, $"alpha {Alpha(selector)} did not restart near 0 (was {fading})");
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        Assert.Equal(1f, Alpha(selector));
    }

    [Theory]
    [InlineData(0, "Free movement")]
    [InlineData(1, "Lockdown")]
    [InlineData(2, "Distancing 75%")]
    [InlineData(3, "Distancing 87%")]
    public void Each_prepared_item_selects_the_record_at_its_place_and_the_custom_item_is_last(int item, string text)
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var selector = screen.Selector(false);
        var records = SimulationScene.LoadScenarios(host.Runtime);
        // There are as many options as records, because the last record serves the custom entry.
        // That is why the cases stop at item 3.
        Assert.Equal(records.Length, selector.dropdown!.Options.Count);
        Assert.Equal("Custom", selector.dropdown.Options[^1].Text);

        screen.Choose(false, item);

        Assert.Equal(text, selector.dropdown.CaptionText!.Content);
        // Reference identity is checked: the service and the selector must hold the loaded record
        // itself, not an equal one.
        Assert.Same(records[item], ServiceLocator.SimulationService().RightSideConfig);
        Assert.Same(records[item], selector.GetSelectedConfig());
    }
}

public class AutoplayTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void With_autoplay_start_is_pressed_once_when_the_screen_is_up(bool autoplay, int plays)
    {
        // The host starts without a scene because the launch settings must be in place before the
        // scene is loaded.
        using var host = Hosts.New();
        Vantor.App.Hosting.LaunchContext.Current = new Vantor.App.Hosting.LaunchSettings { Autoplay = autoplay };
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        // One frame brings the scene up so that the service can be found. The subscription follows
        // at once, before autoplay presses Start, or the count would miss it.
        host.Step();
        var played = 0;
        ServiceLocator.SimulationService().OnPlay.Subscribe(_ => played++);
        host.StepSeconds(2);

        var screen = new ScreenParts(host);
        Assert.Equal(plays, played);
        Assert.Equal(autoplay, ScreenParts.Shown(screen.Playback.stopButton));
        // Pressed after the graphs made their first picture, so the run is painted from its start.
        var first = screen.Graph(true).Texture!.GetPixelBytes(0, 0);
        // The corner pixel differs from the blank color exactly when autoplay is on; without a run
        // the picture stays blank.
        Assert.Equal(autoplay, first != (ColorBytes)screen.Graph(true).BlankColor);
    }
}
