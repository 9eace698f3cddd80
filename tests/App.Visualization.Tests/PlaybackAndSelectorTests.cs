using Engine.Input;
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

public class PlaybackWidgetTests
{
    [Fact]
    public void OneButtonAtATimeLeadsThroughStartStopResetAndThePanelSlidesDownAndBackUp()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var playback = screen.Playback;
        var panel = playback.content!;
        var x = panel.anchoredPosition.X;
        string Visible() => string.Join(",", new[] { playback.startButton, playback.stopButton, playback.resetButton }
            .Where(ScreenParts.Shown).Select(b => b!.name));

        Assert.Equal("StartButton", Visible());
        Assert.Equal(SimulationScene.PlaybackTopY, panel.anchoredPosition.Y);

        screen.Click(playback.startButton!);
        Assert.Equal("StopButton", Visible());
        host.StepSeconds(1);
        Assert.Equal(SimulationScene.PlaybackBottomY, panel.anchoredPosition.Y, 3);

        screen.Click(playback.stopButton!);
        Assert.Equal("ResetButton", Visible());
        host.StepSeconds(1);
        Assert.Equal(SimulationScene.PlaybackBottomY, panel.anchoredPosition.Y, 3);

        screen.Click(playback.resetButton!);
        Assert.Equal("StartButton", Visible());
        host.StepSeconds(1);
        Assert.Equal(SimulationScene.PlaybackTopY, panel.anchoredPosition.Y, 3);
        Assert.Equal(x, panel.anchoredPosition.X);
    }

    [Fact]
    public void APressDuringASlideTurnsThePanelFromWhereItIsWithoutAJump()
    {
        using var host = Hosts.WithScene();
        var playback = new ScreenParts(host).Playback;
        var panel = playback.content!;
        var ys = new List<float>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Step();
                ys.Add(panel.anchoredPosition.Y);
            }
        }

        playback.startButton!.onClick.Invoke();
        Frames(8);
        var midway = panel.anchoredPosition.Y;
        Assert.InRange(midway, SimulationScene.PlaybackBottomY + 1f, SimulationScene.PlaybackTopY - 1f);
        // Stop and Reset follow quickly: the panel turns back up from where it is, then Start sends it down again.
        playback.stopButton!.onClick.Invoke();
        Frames(3);
        playback.resetButton!.onClick.Invoke();
        Frames(10);
        playback.startButton.onClick.Invoke();
        Frames(60);

        var steps = ys.Zip(ys.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
        Assert.All(steps, step => Assert.True(step < 6f, $"the panel jumped {step} units in one frame"));
        Assert.Equal(SimulationScene.PlaybackBottomY, ys[^1], 3);
        Assert.True(ys.Skip(11).Take(10).Max() > midway, "Reset did not send the panel back up");
    }

    [Fact]
    public void SpacePressesTheShownButtonUnlessAWindowHoldsTheInput()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var playback = screen.Playback;
        var plays = 0;
        ServiceLocator.SimulationService().OnPlay.Subscribe(_ => plays++);

        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.stopButton));
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.resetButton));
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.startButton));
        Assert.Equal(1, plays);

        ServiceLocator.SimulationService().RequestLeftCustomConfig(screen.Selector(true).configsInOrder[^1]);
        host.Step(2);
        host.PressKey(Key.Space);
        Assert.True(ScreenParts.Shown(playback.startButton));
        Assert.Equal(1, plays);
    }
}

public class SelectorWidgetTests
{
    private static float Alpha(EngineConfigSelectorWidget s) => s.dropdownBackground!.color.a;

    [Fact]
    public void PlayFadesOutAndLocksBothDropdownsAndResetUnlocksAndFadesThemInFromZero()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var left = screen.Selector(true);
        var right = screen.Selector(false);
        Assert.True(left.dropdownExpandImage!.SceneObject.activeSelf);

        screen.Click(screen.Playback.startButton!);
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        foreach (var s in new[] { left, right })
        {
            Assert.Equal(0f, Alpha(s));
            Assert.False(s.dropdownExpandImage!.SceneObject.activeSelf);
            Assert.False(s.dropdown!.button.enabled);
        }
        screen.Click(left.dropdown!);
        host.Step(5);
        Assert.False(left.dropdown!.isOn);

        screen.Click(screen.Playback.stopButton!);
        Assert.Equal(0f, Alpha(left));
        screen.Click(screen.Playback.resetButton!);
        var first = Alpha(left);
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        Assert.InRange(first, 0f, 0.5f);
        Assert.Equal(1f, Alpha(left));
        Assert.True(left.dropdownExpandImage!.SceneObject.activeSelf);
        screen.Click(left.dropdown);
        host.Step(5);
        Assert.True(left.dropdown.isOn);
    }

    [Fact]
    public void PlayWhileTheListIsOpenClosesIt()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var dropdown = screen.Selector(false).dropdown!;
        screen.Click(dropdown);
        host.Step(3);
        Assert.True(dropdown.isOn);

        screen.Playback.startButton!.onClick.Invoke();
        host.Step(20);
        Assert.False(dropdown.isOn);
        Assert.Null(dropdown.listRoot);
    }

    [Fact]
    public void AResetBeforeTheFadeOutHasEndedStartsTheFadeInFromTransparent()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var selector = screen.Selector(true);
        var playback = screen.Playback;
        playback.startButton!.onClick.Invoke();
        host.Step(3);
        var fading = Alpha(selector);
        Assert.InRange(fading, 0.2f, 0.99f);
        playback.stopButton!.onClick.Invoke();
        playback.resetButton!.onClick.Invoke();
        host.Step();
        Assert.True(Alpha(selector) < fading / 2, $"alpha {Alpha(selector)} did not restart near 0 (was {fading})");
        host.StepSeconds(EngineConfigSelectorWidget.FadeDuration);
        Assert.Equal(1f, Alpha(selector));
    }

    [Theory]
    [InlineData(0, "Free movement")]
    [InlineData(1, "Lockdown")]
    [InlineData(2, "Distancing 75%")]
    [InlineData(3, "Distancing 87%")]
    public void EachPreparedItemSelectsTheRecordAtItsPlaceAndTheCustomItemIsLast(int item, string text)
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var selector = screen.Selector(false);
        var records = SimulationScene.LoadScenarios(host.Runtime);
        Assert.Equal(records.Length, selector.dropdown!.options.Count);
        Assert.Equal("Custom", selector.dropdown.options[^1].text);

        screen.Choose(false, item);

        Assert.Equal(text, selector.dropdown.captionText!.Content);
        Assert.Same(records[item], ServiceLocator.SimulationService().RightSideConfig);
        Assert.Same(records[item], selector.GetSelectedConfig());
    }
}

public class AutoplayTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void WithAutoplayStartIsPressedOnceWhenTheScreenIsUp(bool autoplay, int plays)
    {
        using var host = Hosts.New();
        Vantor.App.Hosting.LaunchContext.Current = new Vantor.App.Hosting.LaunchSettings { Autoplay = autoplay };
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();
        var played = 0;
        ServiceLocator.SimulationService().OnPlay.Subscribe(_ => played++);
        host.StepSeconds(2);

        var screen = new ScreenParts(host);
        Assert.Equal(plays, played);
        Assert.Equal(autoplay, ScreenParts.Shown(screen.Playback.stopButton));
        // Pressed after the graphs made their first picture, so the run is painted from its start.
        var first = screen.Graph(true).texture!.GetPixel32(0, 0);
        Assert.Equal(autoplay, first.r + first.g + first.b > 0);
    }
}
