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

    public SliderControl? maskShareSlider;
    public SliderControl? maskFactorSlider;
    public SliderControl? vaccinationStartSlider;
    public SliderControl? vaccinationRateSlider;
    public SliderControl? vaccineEfficacySlider;
    public SliderControl? detectionShareSlider;
    public SliderControl? detectionDelaySlider;
    public SliderControl? hubShareSlider;
    public SliderControl? hubEverySlider;
    public SceneObject? measuresPage;
    public Button? measuresButton;

    /// <summary>True while the third page shows.</summary>
    public bool IsShowingMeasuresPage => measuresPage?.ActiveSelf == true;

    /// <summary>Shows the third page in place of the Disease page, or hides it again.</summary>
    public void ShowMeasuresPage(bool show)
    {
        if (measuresPage is null) return;
        if (show) ShowDiseasePage(true);
        DiseasePage?.SetActive(!show);
        measuresPage.SetActive(show);
    }

    private void WireMeasuresPage()
    {
        measuresButton?.OnClick.AddHandler(() => ShowMeasuresPage(true));
        // The page button turns between the first two pages; from the third it leads back to the second.
        PageButton?.OnClick.AddHandler(() => measuresPage?.SetActive(false));
    }

    private void DisplayMeasures(SimulationConfig config)
    {
        Write(maskShareSlider, config.maskShare * 100f);
        Write(maskFactorSlider, config.maskFactor * 100f);
        Write(vaccinationStartSlider, config.vaccinationStartSeconds);
        Write(vaccinationRateSlider, config.vaccinationsPerSecond * 100f);
        Write(vaccineEfficacySlider, config.vaccineEfficacy * 100f);
        Write(detectionShareSlider, config.detectionShare * 100f);
        Write(detectionDelaySlider, config.detectionDelaySeconds);
        Write(hubShareSlider, config.hubShare * 100f);
        Write(hubEverySlider, config.hubEverySeconds);
        measuresPage?.SetActive(false);
    }

    /// <summary>Writes the third page into the record; whole seconds keep every time at 0 or within its bounds.</summary>
    private void ApplyMeasureChanges(SimulationConfig config)
    {
        if (maskShareSlider is null) return;
        config.maskShare = Read(maskShareSlider) / 100f;
        config.maskFactor = Read(maskFactorSlider) / 100f;
        config.vaccinationStartSeconds = Read(vaccinationStartSlider);
        config.vaccinationsPerSecond = Read(vaccinationRateSlider) / 100f;
        config.vaccineEfficacy = Read(vaccineEfficacySlider) / 100f;
        config.detectionShare = Read(detectionShareSlider) / 100f;
        config.detectionDelaySeconds = Read(detectionDelaySlider);
        config.hubShare = Read(hubShareSlider) / 100f;
        config.hubEverySeconds = Math.Max(Read(hubEverySlider), MeasureRules.HubStaySeconds);
    }
}
