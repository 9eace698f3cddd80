/*
 * Tests the custom settings window: its titles, its explanations, the fit of its text and its
 * keys. SettingsWindowTests opens it through a request to the simulation service, sets controls
 * directly and reads the labels after a step. SettingsWindowKeyTests opens it from the dropdown
 * instead, because there the path of the key presses matters.
 */
using Engine.Input;
using Engine.UI;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>The custom settings window says what it is and why a choice cannot apply, and its words fit their lines.</summary>
public class SettingsWindowTests
{
    /// <summary>
    /// Asks the service for the left side's custom configuration, bypassing the dropdown, and needs
    /// one step before the window is on. The check here makes a window that failed to open fail at
    /// once, not in a later assertion.
    /// </summary>
    private static EngineCustomSettingsModal Open(Engine.Hosting.HeadlessHost host)
    {
        var modal = new ScreenParts(host).Modal;
        ServiceLocator.SimulationService().RequestLeftCustomConfig(Configs.New(c => c.actorCount = 20));
        host.Step();
        Assert.True(modal.modal!.IsOn);
        return modal;
    }

    [Fact]
    public void The_disease_page_says_so_in_the_title_and_the_first_page_keeps_its_own()
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        modal.PageButton!.OnClick.Invoke();
        Assert.Equal("Left custom configuration: Disease", modal.title!.Content);
        // The same button leads back, so a second press must restore the plain title.
        modal.PageButton.OnClick.Invoke();
        Assert.Equal("Left custom configuration", modal.title.Content);
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(5f, true, false)]
    [InlineData(0f, false, false)]
    public void A_hospital_capacity_without_deaths_says_why_it_cannot_apply(float fatality, bool hospital, bool explained)
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        modal.FatalitySlider!.Value = fatality;
        modal.HospitalToggle!.IsOn = hospital;
        host.Step();
        // The explanation belongs to one case only, a hospital switched on at 0 % fatality. At 5 %
        // the capacity applies, and with the hospital off there is nothing to explain.
        Assert.Equal(explained, modal.HospitalLabel!.Content.Contains("needs a fatality above 0 %"));
        Assert.Equal(hospital && fatality > 0f, modal.HospitalApplies);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void The_populations_limit_fits_its_line(float size)
    {
        using var host = Hosts.WithScene(800, 600);
        var modal = Open(host);
        modal.populationSizeSlider!.Value = size;
        // Pushed to the slider's maximum so that the text includes the limit, the longest wording
        // this test wants to fit.
        modal.populationCountSlider!.Value = modal.populationCountSlider.MainSlider!.MaxValue;
        host.Step();
        var value = modal.populationCountSlider.ValueText!;
        Assert.Contains("(most", value.Content);
        // PreferredWidth is what the text needs, compared with the width its line has; half a unit
        // is allowed for rounding.
        Assert.True(value.PreferredWidth <= value.LayoutRect.Rect.Width + 0.5f, $"'{value.Content}' is {value.PreferredWidth} wide in {value.LayoutRect.Rect.Width}");
    }

    [Fact]
    public void Slider_knobs_are_round()
    {
        using var host = Hosts.WithScene();
        var modal = Open(host);
        host.Step();
        var knob = (LayoutRect)modal.durationSlider!.MainSlider!.HandleRect!.Find("Knob")!;
        // A circle sprite looks round only in a square rectangle, so both the sides and the sprite
        // are checked.
        Assert.Equal(knob.Rect.Width, knob.Rect.Height, 3);
        Assert.Same(UISprites.Circle, knob.SceneObject.GetComponent<Image>()!.Sprite);
    }
}

/// <summary>The settings window opened the way a user opens it, from the dropdown.</summary>
public class SettingsWindowKeyTests
{
    [Fact]
    public void Escape_cancels_the_window_opened_from_the_dropdown_and_the_function_keys_still_reach_the_screen()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var pressed = 0;
        // Registered at the export keys' place in the input order, so the count shows whether a
        // function key gets that far while the window is open.
        host.Runtime.AddInputHandler(() =>
        {
            if (host.Runtime.Input.WasKeyPressed(Engine.Input.Key.F2)) pressed++;
        }, Vantor.App.Comparison.ExportKeys.InputOrder);
        // The enum value serves as the list index, which holds only while no saved scenarios stand
        // before Custom.
        screen.Choose(true, (int)Core.SelectableConfig.Custom);
        Assert.True(screen.Modal.modal!.IsOn);

        host.PressKey(Engine.Input.Key.F2);
        host.Step(2);
        // One press must count once, although two frames have run since.
        Assert.Equal(1, pressed);
        Assert.True(screen.Modal.modal.IsOn);

        host.PressKey(Engine.Input.Key.Escape);
        // The window gets 20 frames to close after Escape.
        host.Step(20);
        Assert.False(screen.Modal.modal.IsOn);
    }
}
