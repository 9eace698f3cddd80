/*
 * Drives the custom settings window from request to close on a headless scene: its title, the
 * conversion between record and slider units, what confirming writes, what Escape or Cancel leaves
 * alone, and the fade of the lockdown group. CustomSettingsTests goes through OpenFor, which
 * widens the sliders, requests a record for one side and steps a frame; the tests then change
 * controls, click or press a key, and step on before reading the result. CustomChoiceTests enters
 * through the dropdown instead and checks that its caption agrees with the scenario in force.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

public class CustomSettingsTests
{
    /// <summary>Opens the window on a record of the test's own, with every slider's range wide and free of steps.</summary>
    private static (ScreenParts Screen, EngineCustomSettingsModal Modal) OpenFor(HeadlessHost host, bool left, SimulationConfig record)
    {
        var screen = new ScreenParts(host);
        var modal = screen.Modal;
        // Done before the request, so that values such as 1.5 or 301 reach the controls without
        // being limited by a range or rounded to whole numbers.
        foreach (var control in Sliders(modal))
        {
            control.MainSlider!.WholeNumbers = false;
            control.MainSlider.MinValue = 0f;
            control.MainSlider.MaxValue = 10000f;
        }
        var service = ServiceLocator.SimulationService();
        if (left) service.RequestLeftCustomConfig(record);
        else service.RequestRightCustomConfig(record);
        // Gives the window a frame to take up the request before a test reads or changes its
        // controls.
        host.Step();
        return (screen, modal);
    }

    /// <summary>
    /// The order matters: the tests match their value arrays to these sliders by position, duration
    /// first, then the five for the population, then the three for the lockdown.
    /// </summary>
    private static SliderControl[] Sliders(EngineCustomSettingsModal m) =>
    [
        m.durationSlider!, m.populationCountSlider!, m.populationSizeSlider!, m.populationSpeedSlider!, m.populationHealTimeSlider!,
        m.populationStaticSlider!, m.lockdownHeight!, m.lockdownDuration!, m.lockdownOpening!,
    ];

    [Theory]
    [InlineData(true, "Left custom configuration")]
    [InlineData(false, "Right custom configuration")]
    public void The_window_is_titled_for_the_requesting_side(bool left, string title)
    {
        using var host = Hosts.WithScene();
        var (_, modal) = OpenFor(host, left, Configs.New());
        Assert.Equal(title, modal.title!.Content);
        Assert.True(modal.modal!.IsOn);
    }

    [Fact]
    public void The_controls_show_the_record_scaled_to_their_units()
    {
        using var host = Hosts.WithScene();
        var record = Configs.New(c =>
        {
            c.simulationTimeInSeconds = 45f;
            c.actorCount = 301;
            c.actorSize = 0.15f;
            c.actorSpeed = 0.8f;
            c.actorSecondsToGetCured = 12f;
            c.staticPercentage = 0.25f;
            c.hasLockdown = true;
            c.lockdownHeight = 0.4f;
            c.lockdownSeconds = 7f;
            c.lockdownSecondsToOpen = 3f;
        });
        var (_, modal) = OpenFor(host, true, record);

        // Four entries change their unit: size 0.15 and speed 0.8 show ten times as large (1.5 and
        // 8), static share 0.25 and lockdown height 0.4 show as percentages (25 and 40). Rounding
        // to three decimals removes float noise from the scaling.
        Assert.Equal(new[] { 45f, 301f, 1.5f, 8f, 12f, 25f, 40f, 7f, 3f }, Sliders(modal).Select(s => MathF.Round(s.Value, 3)));
        Assert.True(modal.lockdownToggle!.IsOn);
    }

    [Fact]
    public void Confirming_writes_the_controls_into_the_record_and_makes_it_the_sides_scenario()
    {
        using var host = Hosts.WithScene();
        var record = Configs.New(c => c.normalColor = Configs.Cured);
        // The margin and the normal colour are not among the controls set below; they are checked
        // again at the end to show that confirming leaves them as they were.
        var margin = record.containerBottomMargin;
        var (screen, modal) = OpenFor(host, false, record);
        // In slider units and in the order of Sliders. 49.9 tells truncation from rounding: the
        // record must get 49 agents, not 50.
        var values = new[] { 60f, 49.9f, 0.7f, 12f, 9f, 50f, 30f, 5f, 2f };
        foreach (var (slider, value) in Sliders(modal).Zip(values)) slider.Value = value;
        modal.lockdownToggle!.IsOn = true;

        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.Equal(60f, record.simulationTimeInSeconds);
        Assert.Equal(49, record.actorCount);
        // Size and speed come back divided by ten and the shares by a hundred, so 0.7 becomes 0.07
        // and 50 becomes 0.5. The division is not exact in floats, hence the tolerance of five
        // decimals.
        Assert.Equal(0.07f, record.actorSize, 5);
        Assert.Equal(1.2f, record.actorSpeed, 5);
        Assert.Equal(9f, record.actorSecondsToGetCured);
        Assert.Equal(0.5f, record.staticPercentage, 5);
        Assert.True(record.hasLockdown);
        Assert.Equal(0.3f, record.lockdownHeight, 5);
        Assert.Equal(5f, record.lockdownSeconds);
        Assert.Equal(2f, record.lockdownSecondsToOpen);
        Assert.Equal(Configs.Cured, record.normalColor);
        Assert.Equal(margin, record.containerBottomMargin);
        // The edited record itself, not a copy, becomes the right side's scenario; the 49 agents
        // and the barrier below show that the half was rebuilt from it.
        Assert.Same(record, ServiceLocator.SimulationService().RightSideConfig);
        Assert.False(modal.modal!.IsOn);
        Assert.Equal(49, screen.Agents(false).Length);
        Assert.True(screen.HasBarrier(false));
    }

    [Fact]
    public void Dismissing_with_escape_closes_the_window_and_changes_nothing()
    {
        using var host = Hosts.WithScene();
        var record = Configs.New(c => c.actorCount = 20);
        var before = ServiceLocator.SimulationService().LeftSideConfig;
        // Taken before the window opens, so that the comparison at the end shows the left half
        // kept its agents and was not restarted.
        var agents = new ScreenParts(host).Agents(true);
        var (screen, modal) = OpenFor(host, true, record);
        // An edit that is not confirmed: 300 must not reach the record, which keeps its 20.
        modal.populationCountSlider!.Value = 300f;

        host.PressKey(Key.Escape);
        host.Step(20);

        Assert.False(modal.modal!.IsOn);
        Assert.Equal(20, record.actorCount);
        Assert.Same(before, ServiceLocator.SimulationService().LeftSideConfig);
        Assert.Equal(agents, screen.Agents(true));
    }

    [Fact]
    public void The_lockdown_group_fades_with_the_toggle_from_wherever_it_is()
    {
        using var host = Hosts.WithScene();
        var (screen, modal) = OpenFor(host, true, Configs.New(c => c.hasLockdown = true));
        var group = modal.lockdownControls!;
        // Waits out a fade that opening may have started, so the toggling below begins from a
        // settled alpha of 1.
        host.StepSeconds(EngineCustomSettingsModal.LockdownFadeDuration);
        Assert.Equal(1f, group.Alpha);

        screen.Click(modal.lockdownToggle!);
        Assert.False(modal.lockdownToggle!.IsOn);
        // Eight frames have to end inside the fade; the range check makes sure of it before the
        // toggle is turned back.
        host.Step(8);
        var midway = group.Alpha;
        Assert.InRange(midway, 0.05f, 0.95f);
        screen.Click(modal.lockdownToggle);
        var turned = group.Alpha;
        // Reversing in mid-fade has to carry on from the alpha reached, so the value just after
        // the click must lie within 0.25 of the one before it.
        Assert.True(MathF.Abs(turned - midway) < 0.25f, $"the group jumped from {midway} to {turned}");
        host.StepSeconds(EngineCustomSettingsModal.LockdownFadeDuration);
        Assert.Equal(1f, group.Alpha);

        screen.Click(modal.lockdownToggle);
        host.StepSeconds(EngineCustomSettingsModal.LockdownFadeDuration);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_record_without_lockdown_shows_the_group_faded_out()
    {
        using var host = Hosts.WithScene();
        var (_, modal) = OpenFor(host, false, Configs.New(c => c.hasLockdown = false));
        // With the fade waited out, the test fixes where the group ends and not how it gets there.
        host.StepSeconds(EngineCustomSettingsModal.LockdownFadeDuration);
        Assert.False(modal.lockdownToggle!.IsOn);
        Assert.Equal(0f, modal.lockdownControls!.Alpha);
    }
}

public class CustomChoiceTests
{
    [Fact]
    public void Dismissed_custom_settings_leave_the_dropdown_on_the_scenario_still_running()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var dropdown = screen.Selector(false).dropdown!;
        // Held by reference: cancelling has to leave this very record in force, and an equal copy
        // would fail the checks below.
        var running = ServiceLocator.SimulationService().RightSideConfig;

        screen.Choose(false, (int)Core.SelectableConfig.Custom);
        // The caption turns to Custom as soon as the entry is chosen, before the window has been
        // answered, so cancelling has to turn it back.
        Assert.Equal("Custom", dropdown.CaptionText!.Content);
        screen.Click(screen.Modal.modal!.CancelButton!);
        host.Step(20);

        Assert.Same(running, ServiceLocator.SimulationService().RightSideConfig);
        Assert.Equal("Lockdown", dropdown.CaptionText.Content);
        Assert.Same(running, screen.Selector(false).GetSelectedConfig());

        // Confirmed custom settings keep the custom entry.
        screen.Choose(false, (int)Core.SelectableConfig.Custom);
        screen.Click(screen.Modal.acceptButton!);
        host.Step(20);
        Assert.Equal("Custom", dropdown.CaptionText.Content);
        // The custom entry is the last in configsInOrder, and its record is the one that
        // confirming puts into force.
        Assert.Same(screen.Selector(false).configsInOrder[^1], ServiceLocator.SimulationService().RightSideConfig);
    }
}
