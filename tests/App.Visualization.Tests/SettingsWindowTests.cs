using Engine.UI;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>The custom settings window says what it is and why a choice cannot apply, and its words fit their lines.</summary>
public class SettingsWindowTests
{
    private static EngineCustomSettingsModal Open(Engine.Hosting.HeadlessHost host)
    {
        var modal = new ScreenParts(host).Modal;
        ServiceLocator.SimulationService().RequestLeftCustomConfig(Configs.New(c => c.actorCount = 20));
        host.Step();
        Assert.True(modal.modal!.IsOn);
        return modal;
    }

    [Fact]
    public void TheDiseasePageSaysSoInTheTitleAndTheFirstPageKeepsItsOwn()
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        modal.pageButton!.OnClick.Invoke();
        Assert.Equal("Left custom configuration: Disease", modal.title!.Content);
        modal.pageButton.OnClick.Invoke();
        Assert.Equal("Left custom configuration", modal.title.Content);
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(5f, true, false)]
    [InlineData(0f, false, false)]
    public void AHospitalCapacityWithoutDeathsSaysWhyItCannotApply(float fatality, bool hospital, bool explained)
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        modal.fatalitySlider!.Value = fatality;
        modal.hospitalToggle!.IsOn = hospital;
        host.Step();
        Assert.Equal(explained, modal.hospitalLabel!.Content.Contains("needs a fatality above 0 %"));
        Assert.Equal(hospital && fatality > 0f, modal.HospitalApplies);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void ThePopulationsLimitFitsItsLine(float size)
    {
        using var host = Hosts.WithScene(800, 600);
        var modal = Open(host);
        modal.populationSizeSlider!.Value = size;
        modal.populationCountSlider!.Value = modal.populationCountSlider.MainSlider!.MaxValue;
        host.Step();
        var value = modal.populationCountSlider.ValueText!;
        Assert.Contains("(most", value.Content);
        Assert.True(value.PreferredWidth <= value.LayoutRect.Rect.Width + 0.5f, $"'{value.Content}' is {value.PreferredWidth} wide in {value.LayoutRect.Rect.Width}");
    }

    [Fact]
    public void SliderKnobsAreRound()
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        host.Step();
        var knob = (LayoutRect)modal.durationSlider!.MainSlider!.HandleRect!.Find("Knob")!;
        Assert.Equal(knob.Rect.Width, knob.Rect.Height, 3);
        Assert.Same(UISprites.Circle, knob.SceneObject.GetComponent<Image>()!.Sprite);
    }
}

/// <summary>The settings window opened the way a user opens it, from the dropdown.</summary>
public class SettingsWindowKeyTests
{
    [Fact]
    public void EscapeCancelsTheWindowOpenedFromTheDropdownAndTheFunctionKeysStillReachTheScreen()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var pressed = 0;
        host.Runtime.AddInputHandler(() =>
        {
            if (host.Runtime.Input.GetKeyDown(Engine.Input.Key.F2)) pressed++;
        }, Vantor.App.Comparison.ExportKeys.InputOrder);
        screen.Choose(true, (int)Core.SelectableConfig.Custom);
        Assert.True(screen.Modal.modal!.IsOn);

        host.PressKey(Engine.Input.Key.F2);
        host.Step(2);
        Assert.Equal(1, pressed);
        Assert.True(screen.Modal.modal.IsOn);

        host.PressKey(Engine.Input.Key.Escape);
        host.Step(20);
        Assert.False(screen.Modal.modal.IsOn);
    }
}
