namespace Vantor.App.Visualization.Tests;

/// <summary>The custom settings window's third page, "Measures", opened from the Disease page.</summary>
public sealed class MeasuresPageTests
{
    [Fact]
    public void The_measures_page_shows_the_record_confirming_writes_it_and_its_PageButton_leads_back()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var modal = screen.Modal;
        var record = Configs.New(c =>
        {
            c.maskShare = 0.6f;
            c.maskFactor = 0.5f;
            c.vaccinationStartSeconds = 5f;
            c.vaccinationsPerSecond = 0.04f;
            c.vaccineEfficacy = 0.9f;
            c.detectionShare = 0.5f;
            c.detectionDelaySeconds = 2f;
            c.hubShare = 0.3f;
            c.hubEverySeconds = 6f;
        });
        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        Assert.False(modal.IsShowingMeasuresPage);

        screen.Click(modal.PageButton!);
        host.Step();
        screen.Click(modal.measuresButton!);
        host.Step();
        Assert.True(modal.IsShowingMeasuresPage);
        Assert.False(modal.IsShowingDiseasePage);
        Assert.False(modal.durationSlider!.SceneObject.ActiveInHierarchy);
        Assert.False(modal.InfectionChanceSlider!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { 60f, 50f, 5f, 4f, 90f, 50f, 2f, 30f, 6f },
            new[]
            {
                modal.maskShareSlider!, modal.maskFactorSlider!, modal.vaccinationStartSlider!, modal.vaccinationRateSlider!,
                modal.vaccineEfficacySlider!, modal.detectionShareSlider!, modal.detectionDelaySlider!, modal.hubShareSlider!, modal.hubEverySlider!,
            }.Select(s => MathF.Round(s.Value, 3)));

        // Back leads to the Disease page, the Measures button forward again.
        screen.Click(modal.PageButton!);
        host.Step();
        Assert.True(modal.IsShowingDiseasePage);
        Assert.False(modal.IsShowingMeasuresPage);
        screen.Click(modal.measuresButton!);
        host.Step();

        modal.detectionShareSlider!.Value = 100f;
        modal.detectionDelaySlider!.Value = 0f;
        modal.hubShareSlider!.Value = 0f;
        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.Equal(1f, record.detectionShare, 5);
        Assert.Equal(0f, record.detectionDelaySeconds);
        Assert.Equal(0f, record.hubShare);
        Assert.Equal(0.6f, record.maskShare, 5);
        Assert.Equal(0.04f, record.vaccinationsPerSecond, 5);
        record.Validate();

        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        Assert.False(modal.IsShowingMeasuresPage);
        Assert.False(modal.IsShowingDiseasePage);
        Assert.True(modal.durationSlider.SceneObject.ActiveInHierarchy);
    }
}
