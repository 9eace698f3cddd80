using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Simulation.EngineDelivery.Measures;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The window's third page, "Measures", reached from a button on the Disease page: masks, the vaccination
/// campaign, the detection of cases and the meeting place. Its page button leads back to the Disease page.
/// </summary>
public sealed partial class EngineCustomSettingsModal
{
    public const string MeasuresPageButtonText = "Measures";

    public SliderControl? MaskShareSlider;
    public SliderControl? MaskFactorSlider;
    public SliderControl? VaccinationStartSlider;
    public SliderControl? VaccinationRateSlider;
    public SliderControl? VaccineEfficacySlider;
    public SliderControl? DetectionShareSlider;
    public SliderControl? DetectionDelaySlider;
    public SliderControl? HubShareSlider;
    public SliderControl? HubEverySlider;
    public SceneObject? MeasuresPage;
    public Button? MeasuresButton;

    /// <summary>True while the third page shows.</summary>
    public bool IsShowingMeasuresPage => MeasuresPage?.IsActive == true;

    /// <summary>Shows the third page in place of the Disease page, or hides it again.</summary>
    public void ShowMeasuresPage(bool show)
    {
        if (MeasuresPage is null) return;
        if (show) ShowDiseasePage(true);
        DiseasePage?.IsActive = !show;
        MeasuresPage.IsActive = show;
    }

    private void WireMeasuresPage()
    {
        MeasuresButton?.OnClick.AddHandler(() => ShowMeasuresPage(true));
        // The page button turns between the first two pages; from the third it leads back to the second.
        PageButton?.OnClick.AddHandler(() => MeasuresPage?.IsActive = false);
    }

    private void DisplayMeasures(SimulationConfig config)
    {
        Write(MaskShareSlider, config.MaskShare * 100f);
        Write(MaskFactorSlider, config.MaskFactor * 100f);
        Write(VaccinationStartSlider, config.VaccinationStartSeconds);
        Write(VaccinationRateSlider, config.VaccinationsPerSecond * 100f);
        Write(VaccineEfficacySlider, config.VaccineEfficacy * 100f);
        Write(DetectionShareSlider, config.DetectionShare * 100f);
        Write(DetectionDelaySlider, config.DetectionDelaySeconds);
        Write(HubShareSlider, config.HubShare * 100f);
        Write(HubEverySlider, config.HubEverySeconds);
        MeasuresPage?.IsActive = false;
    }

    /// <summary>Writes the third page into the record; whole seconds keep every time at 0 or within its bounds.</summary>
    private void ApplyMeasureChanges(SimulationConfig config)
    {
        if (MaskShareSlider is null) return;
        config.MaskShare = Read(MaskShareSlider) / 100f;
        config.MaskFactor = Read(MaskFactorSlider) / 100f;
        config.VaccinationStartSeconds = Read(VaccinationStartSlider);
        config.VaccinationsPerSecond = Read(VaccinationRateSlider) / 100f;
        config.VaccineEfficacy = Read(VaccineEfficacySlider) / 100f;
        config.DetectionShare = Read(DetectionShareSlider) / 100f;
        config.DetectionDelaySeconds = Read(DetectionDelaySlider);
        config.HubShare = Read(HubShareSlider) / 100f;
        config.HubEverySeconds = Math.Max(Read(HubEverySlider), MeasureRules.HubStaySeconds);
    }
}
