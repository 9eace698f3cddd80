/*
 * Builds a page of nine sliders over the settings window's content and hands each control to the
 * modal. The button that goes with it is parented to the disease page, so that page must exist
 * first; BuildCustomSettings calls BuildDiseasePage before this.
 */
using System.Numerics;
using Engine.UI;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>The "Measures" page of the custom settings window, and the button on the Disease page that opens it.</summary>
public static partial class SimulationScene
{
    private static void BuildMeasuresPage(EngineCustomSettingsModal modal, LayoutRect content)
    {
        var page = ControlFactory.CreateRect(content, "MeasuresPage");
        page.Stretch(0f, 0f, 0f, 0f);
        // SliderRow places a slider at row * RowStep and then increments row, so call order is
        // screen order: the ninth has index 8 and starts 336 units down.
        var row = 0;
        modal.MaskShareSlider = SliderRow(page, "Wearing masks", 0f, 100f, true, "0", " %", ref row);
        modal.MaskFactorSlider = SliderRow(page, "Chance through a mask", 0f, 100f, true, "0", " %", ref row);
        modal.VaccinationStartSlider = SliderRow(page, "Vaccination starts at", 0f, 60f, true, "0", " s", ref row);
        modal.VaccinationRateSlider = SliderRow(page, "Vaccinated per second", 0f, 20f, true, "0", " %", ref row);
        modal.VaccineEfficacySlider = SliderRow(page, "Vaccine efficacy", 0f, 100f, true, "0", " %", ref row);
        modal.DetectionShareSlider = SliderRow(page, "Cases detected", 0f, 100f, true, "0", " %", ref row);
        modal.DetectionDelaySlider = SliderRow(page, "Detected after", 0f, 10f, true, "0", " s", ref row);
        modal.HubShareSlider = SliderRow(page, "Visiting the meeting place", 0f, 100f, true, "0", " %", ref row);
        // SliderRow also uses the minimum as the starting value, so this one starts at 1, the
        // others at 0.
        modal.HubEverySlider = SliderRow(page, "Visit every", 1f, 30f, true, "0", " s", ref row);
        modal.MeasuresPage = page.SceneObject;
        // The page fills the same content area as the main rows and would overlap them if left
        // active.
        page.SceneObject.IsActive = false;

        // On the Disease page, under its last row.
        var diseasePage = (LayoutRect)modal.DiseasePage!.Transform;
        var button = ControlFactory.CreateButton(diseasePage, "MeasuresPageButton", EngineCustomSettingsModal.MeasuresPageButtonText, new Vector2(160f, 36f), 17);
        // Seven rows of 42 plus an 8 unit gap put the button's top edge 302 units down.
        ControlFactory.Place(button.LayoutRect, new Vector2(0.5f, 1f), new Vector2(0f, -7 * RowStep - 8f), new Vector2(160f, 36f), new Vector2(0.5f, 1f));
        modal.MeasuresButton = button;
    }
}
