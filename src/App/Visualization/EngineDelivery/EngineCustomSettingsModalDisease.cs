using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The window's second page, "Disease": the chance that a contact infects, the incubation, the share that
/// dies, the hospital capacity with its over-capacity factor, and the share immune at start. A button
/// between Cancel and Confirm turns between the pages; the window always opens on the first.
/// </summary>
public sealed partial class EngineCustomSettingsModal
{
    public const string DiseasePageButtonText = "Disease";
    public const string SettingsPageButtonText = "Back";

    /// <summary>How much of the capacity controls shows while the hospital capacity is off.</summary>
    public const float HospitalControlsOffAlpha = 0.35f;

    /// <summary>The capacity shown for a record without one, should the user switch it on.</summary>
    private const float SuggestedCapacity = 0.1f;

    public SliderControl? infectionChanceSlider;
    public SliderControl? incubationSlider;
    public SliderControl? fatalitySlider;
    public Toggle? hospitalToggle;
    public SliderControl? hospitalCapacitySlider;
    public SliderControl? overCapacitySlider;
    public SliderControl? immuneSlider;
    public CanvasGroup? hospitalControls;

    /// <summary>The objects of the first page, hidden while the second shows.</summary>
    public SceneObject[] settingsPage = [];
    public SceneObject? diseasePage;
    public Button? pageButton;
    public Text? pageButtonLabel;

    /// <summary>True while the second page shows.</summary>
    public bool IsShowingDiseasePage => diseasePage?.ActiveSelf == true;

    /// <summary>The hospital toggle's words, and what they add while there are no deaths for a capacity to change.</summary>
    public const string HospitalText = "Hospital capacity";
    public const string HospitalNeedsDeathsText = " (needs a fatality above 0 %)";

    /// <summary>The hospital toggle's label, which says why a capacity cannot apply while the fatality is 0.</summary>
    public Text? hospitalLabel;

    public void ShowDiseasePage(bool show)
    {
        if (diseasePage is null) return;
        diseasePage.SetActive(show);
        if (title is not null && shownTitle is not null) title.Content = show ? shownTitle + ": Disease" : shownTitle;
        foreach (var part in settingsPage) part.SetActive(!show);
        if (pageButtonLabel is not null) pageButtonLabel.Content = show ? SettingsPageButtonText : DiseasePageButtonText;
    }

    private void WireDiseasePage()
    {
        pageButton?.OnClick.AddListener(() => ShowDiseasePage(!IsShowingDiseasePage));
        hospitalToggle?.OnValueChanged.AddListener(_ => UpdateHospitalControls());
        fatalitySlider?.MainSlider?.OnValueChanged.AddListener(_ => UpdateHospitalControls());
    }

    private void DisplayDisease(SimulationConfig config)
    {
        Write(infectionChanceSlider, config.infectionChance * 100f);
        Write(incubationSlider, config.incubationSeconds);
        Write(fatalitySlider, config.fatalityShare * 100f);
        if (hospitalToggle is not null) hospitalToggle.IsOn = config.hospitalCapacity is not null;
        Write(hospitalCapacitySlider, (config.hospitalCapacity ?? SuggestedCapacity) * 100f);
        Write(overCapacitySlider, config.overCapacityFactor);
        Write(immuneSlider, config.immuneShare * 100f);
        UpdateHospitalControls();
    }

    /// <summary>
    /// Writes the second page into the record. A capacity without deaths, and a factor without a capacity,
    /// would change nothing and are refused in scenario files, so the record gets neither.
    /// </summary>
    private void ApplyDiseaseChanges(SimulationConfig config)
    {
        if (infectionChanceSlider is null) return;
        config.infectionChance = Read(infectionChanceSlider) / 100f;
        config.incubationSeconds = Read(incubationSlider);
        config.fatalityShare = Read(fatalitySlider) / 100f;
        var hospital = hospitalToggle?.IsOn == true && config.fatalityShare > 0f;
        config.hospitalCapacity = hospital ? Read(hospitalCapacitySlider) / 100f : null;
        config.overCapacityFactor = hospital ? Read(overCapacitySlider) : DiseaseRules.DefaultOverCapacityFactor;
        config.immuneShare = Read(immuneSlider) / 100f;
    }

    /// <summary>Whether a hospital capacity chosen now would apply: it changes only how many die.</summary>
    public bool HospitalApplies => hospitalToggle?.IsOn == true && Read(fatalitySlider) > 0f;

    private void UpdateHospitalControls()
    {
        if (hospitalControls is not null) hospitalControls.Alpha = HospitalApplies ? 1f : HospitalControlsOffAlpha;
        if (hospitalLabel is not null)
            hospitalLabel.Content = HospitalText + (hospitalToggle?.IsOn == true && !HospitalApplies ? HospitalNeedsDeathsText : "");
    }
}
