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

    public SliderControl? InfectionChanceSlider;
    public SliderControl? IncubationSlider;
    public SliderControl? FatalitySlider;
    public Toggle? HospitalToggle;
    public SliderControl? HospitalCapacitySlider;
    public SliderControl? OverCapacitySlider;
    public SliderControl? ImmuneSlider;
    public CanvasGroup? HospitalControls;

    /// <summary>The objects of the first page, hidden while the second shows.</summary>
    public SceneObject[] SettingsPage = [];
    public SceneObject? DiseasePage;
    public Button? PageButton;
    public Text? PageButtonLabel;

    /// <summary>True while the second page shows.</summary>
    public bool IsShowingDiseasePage => DiseasePage?.IsActive == true;

    /// <summary>The hospital toggle's words, and what they add while there are no deaths for a capacity to change.</summary>
    public const string HospitalText = "Hospital capacity";
    public const string HospitalNeedsDeathsText = " (needs a fatality above 0 %)";

    /// <summary>The hospital toggle's label, which says why a capacity cannot apply while the fatality is 0.</summary>
    public Text? HospitalLabel;

    public void ShowDiseasePage(bool show)
    {
        if (DiseasePage is null) return;
        DiseasePage.IsActive = show;
        if (title is not null && shownTitle is not null) title.Content = show ? shownTitle + ": Disease" : shownTitle;
        foreach (var part in SettingsPage) part.IsActive = !show;
        if (PageButtonLabel is not null) PageButtonLabel.Content = show ? SettingsPageButtonText : DiseasePageButtonText;
    }

    private void WireDiseasePage()
    {
        PageButton?.OnClick.AddHandler(() => ShowDiseasePage(!IsShowingDiseasePage));
        HospitalToggle?.OnValueChanged.AddHandler(_ => UpdateHospitalControls());
        FatalitySlider?.MainSlider?.OnValueChanged.AddHandler(_ => UpdateHospitalControls());
    }

    private void DisplayDisease(SimulationConfig config)
    {
        Write(InfectionChanceSlider, config.InfectionChance * 100f);
        Write(IncubationSlider, config.IncubationSeconds);
        Write(FatalitySlider, config.FatalityShare * 100f);
        if (HospitalToggle is not null) HospitalToggle.IsOn = config.HospitalCapacity is not null;
        Write(HospitalCapacitySlider, (config.HospitalCapacity ?? SuggestedCapacity) * 100f);
        Write(OverCapacitySlider, config.OverCapacityFactor);
        Write(ImmuneSlider, config.ImmuneShare * 100f);
        UpdateHospitalControls();
    }

    /// <summary>
    /// Writes the second page into the record. A capacity without deaths, and a factor without a capacity,
    /// would change nothing and are refused in scenario files, so the record gets neither.
    /// </summary>
    private void ApplyDiseaseChanges(SimulationConfig config)
    {
        if (InfectionChanceSlider is null) return;
        config.InfectionChance = Read(InfectionChanceSlider) / 100f;
        config.IncubationSeconds = Read(IncubationSlider);
        config.FatalityShare = Read(FatalitySlider) / 100f;
        var hospital = HospitalToggle?.IsOn == true && config.FatalityShare > 0f;
        config.HospitalCapacity = hospital ? Read(HospitalCapacitySlider) / 100f : null;
        config.OverCapacityFactor = hospital ? Read(OverCapacitySlider) : DiseaseRules.DefaultOverCapacityFactor;
        config.ImmuneShare = Read(ImmuneSlider) / 100f;
    }

    /// <summary>Whether a hospital capacity chosen now would apply: it changes only how many die.</summary>
    public bool HospitalApplies => HospitalToggle?.IsOn == true && Read(FatalitySlider) > 0f;

    private void UpdateHospitalControls()
    {
        if (HospitalControls is not null) HospitalControls.Alpha = HospitalApplies ? 1f : HospitalControlsOffAlpha;
        if (HospitalLabel is not null)
            HospitalLabel.Content = HospitalText + (HospitalToggle?.IsOn == true && !HospitalApplies ? HospitalNeedsDeathsText : "");
    }
}
