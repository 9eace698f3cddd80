/*
 * Drives the settings window through its pages with real clicks and checks both directions of the
 * link between a record and its sliders. A record with known values is requested, the pages are
 * walked forward and back, three sliders are changed and the window is accepted. The same record
 * object is then read for the written values and requested again. Each click is followed by at
 * least one frame before the page state is read.
 */
namespace Vantor.App.Visualization.Tests;

/// <summary>The custom settings window's third page, "Measures", opened from the Disease page.</summary>
public sealed class MeasuresPageTests
{
    [Fact]
    public void The_measures_page_shows_the_record_confirming_writes_it_and_its_page_button_leads_back()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var modal = screen.Modal;
        // Shares, factors and the rate are stored as fractions but shown as percentages, while
        // times stay in seconds: 0.6 becomes 60, 0.04 per second becomes 4, and 5 seconds stays 5.
        var record = Configs.New(c =>
        {
            c.MaskShare = 0.6f;
            c.MaskFactor = 0.5f;
            c.VaccinationStartSeconds = 5f;
            c.VaccinationsPerSecond = 0.04f;
            c.VaccineEfficacy = 0.9f;
            c.DetectionShare = 0.5f;
            c.DetectionDelaySeconds = 2f;
            c.HubShare = 0.3f;
            c.HubEverySeconds = 6f;
        });
        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        Assert.False(modal.IsShowingMeasuresPage);

        // The Measures page is reached in two steps: the page button leads from the first page to
        // the Disease page, and the Measures button leads on from there.
        screen.Click(modal.PageButton!);
        host.Step();
        screen.Click(modal.MeasuresButton!);
        host.Step();
        Assert.True(modal.IsShowingMeasuresPage);
        Assert.False(modal.IsShowingDiseasePage);
        Assert.False(modal.durationSlider!.SceneObject.IsActiveInTree);
        Assert.False(modal.InfectionChanceSlider!.SceneObject.IsActiveInTree);
        // Rounding to three decimals removes the float error of the scaling by 100, so the exact
        // comparison can hold.
        Assert.Equal(new[] { 60f, 50f, 5f, 4f, 90f, 50f, 2f, 30f, 6f },
            new[]
            {
                modal.MaskShareSlider!, modal.MaskFactorSlider!, modal.VaccinationStartSlider!, modal.VaccinationRateSlider!,
                modal.VaccineEfficacySlider!, modal.DetectionShareSlider!, modal.DetectionDelaySlider!, modal.HubShareSlider!, modal.HubEverySlider!,
            }.Select(s => MathF.Round(s.Value, 3)));

        // Back leads to the Disease page, the Measures button forward again.
        screen.Click(modal.PageButton!);
        host.Step();
        Assert.True(modal.IsShowingDiseasePage);
        Assert.False(modal.IsShowingMeasuresPage);
        screen.Click(modal.MeasuresButton!);
        host.Step();

        // The new values lie at the ends of the ranges, a full share and zeros, and they are set
        // after paging back and forth, so the accept has to read the sliders as they are now.
        modal.DetectionShareSlider!.Value = 100f;
        modal.DetectionDelaySlider!.Value = 0f;
        modal.HubShareSlider!.Value = 0f;
        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.Equal(1f, record.DetectionShare, 5);
        Assert.Equal(0f, record.DetectionDelaySeconds);
        Assert.Equal(0f, record.HubShare);
        // Sliders that were not touched must write back what they were loaded with; 0.6 goes to 60
        // and returns as 0.6 within five decimals.
        Assert.Equal(0.6f, record.MaskShare, 5);
        Assert.Equal(0.04f, record.VaccinationsPerSecond, 5);
        record.Validate();

        // Opening the window again starts at the first page, although it was accepted while the
        // Measures page was showing.
        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        Assert.False(modal.IsShowingMeasuresPage);
        Assert.False(modal.IsShowingDiseasePage);
        Assert.True(modal.durationSlider.SceneObject.IsActiveInTree);
    }
}
