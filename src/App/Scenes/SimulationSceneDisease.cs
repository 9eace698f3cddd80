using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>
/// The pieces of the interface that only a scenario with disease options shows: the "Exposed" and "Dead"
/// counters on a panel right under a half's three counters, the hospital capacity line over its graph,
/// and the "Disease" page of the custom settings window.
/// </summary>
public static partial class SimulationScene
{
    private static readonly Color CapacityLineColor = new(0.96f, 0.93f, 0.82f, 1f);
    private static readonly Color CapacityBackdropColor = new(0.11f, 0.12f, 0.16f, 0.9f);

    /// <summary>
    /// The two counters sit on the line of the peak label, left of the elapsed time, or on a line of their
    /// own above the graph where that line is full: the top row is full at the reference width and nothing
    /// may cover the containers or the graph. Hidden until a scenario has an incubation or deaths.
    /// </summary>
    private static void BuildDiseaseCounters(EngineGraphWidget graph, string side, EngineStatsWidget stats)
    {
        var bar = (LayoutRect)graph.Transform.Parent!.Parent!;
        var backing = ControlFactory.CreateImage(bar, $"{side}DiseaseCounters", BarColor);
        backing.CatchesPointer = false;
        backing.Enabled = false;
        var panel = backing.LayoutRect;
        // The width follows the room beside the peak label (the widget arranges its counters).
        ControlFactory.Place(panel, Vector2.One, new Vector2(-EngineStatsWidget.SideMargin, EngineStatsWidget.LineY), new Vector2(0f, 22f), Vector2.One);
        stats.DiseasePanel = panel.SceneObject;
        stats.DiseaseBacking = backing;
        stats.NeighbourLabel = graph.peakWidget?.dataLabel;
        stats.GraphArea = (LayoutRect)graph.Transform.Parent!;
        (stats.ExposedCircle, stats.ExposedLabel) = BuildDiseaseCounter(panel, "Exposed");
        (stats.DeadCircle, stats.DeadLabel) = BuildDiseaseCounter(panel, "Dead");
        panel.SceneObject.IsActive = false;

        // The key to the faded agents, at the right end of the line under the peak label.
        var key = ControlFactory.CreateRect(bar, $"{side}AgentKey");
        ControlFactory.Place(key, Vector2.One, new Vector2(-EngineStatsWidget.SideMargin, EngineStatsWidget.LoweredY),
            new Vector2(2 * EngineStatsWidget.KeyEntryWidth, 22f), Vector2.One);
        stats.AgentKey = key;
        (stats.StaticKeyCircle, stats.StaticKeyLabel) = BuildDiseaseCounter(key, "StaticKey");
        stats.StaticKeyLabel.Content = "static";
        (stats.DeadKeyCircle, stats.DeadKeyLabel) = BuildDiseaseCounter(key, "DeadKey");
        stats.DeadKeyLabel.Content = "dead";
        // The key's circles are drawn as the agents are: a translucent fill inside a ring of full opacity.
        foreach (var circle in new[] { stats.StaticKeyCircle, stats.DeadKeyCircle })
        {
            var ring = ControlFactory.CreateImage(circle.LayoutRect, "Ring", Color.White, Engine.Rendering.Sprite.Ring, new Vector2(12f, 12f));
            ring.LayoutRect.Stretch();
            ring.CatchesPointer = false;
        }
        foreach (var label in new[] { stats.StaticKeyLabel, stats.DeadKeyLabel })
        {
            label.FontStyle = FontStyle.Normal;
            label.Color = MutedTextColor;
            label.LayoutRect.SizeBeyondAnchors = new Vector2(EngineStatsWidget.KeyEntryWidth - EngineStatsWidget.CircleRoom, 22f);
        }
        key.SceneObject.IsActive = false;
    }

    private static (Image Circle, Text Label) BuildDiseaseCounter(LayoutRect panel, string word)
    {
        var circle = ControlFactory.CreateImage(panel, $"{word}Circle", Color.White, UISprites.Circle, new Vector2(12f, 12f));
        ControlFactory.Place(circle.LayoutRect, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(12f, 12f), new Vector2(0f, 0.5f));
        circle.CatchesPointer = false;
        var labelSize = new Vector2(80f, 22f);
        var label = ControlFactory.CreateText(panel, $"{word}Label", word + " -", 16, Color.White, TextAnchor.MiddleLeft, labelSize);
        ControlFactory.Place(label.LayoutRect, new Vector2(0f, 0.5f), Vector2.Zero, labelSize, new Vector2(0f, 0.5f));
        label.FontStyle = FontStyle.Bold;
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        return (circle, label);
    }

    /// <summary>A thin line across the graph with its label at the right end, placed by the graph widget at the capacity's height.</summary>
    private static void BuildCapacityLine(EngineGraphWidget graph, string side)
    {
        var graphArea = (LayoutRect)graph.Transform.Parent!;
        var line = ControlFactory.CreateImage(graphArea, $"{side}CapacityLine", CapacityLineColor);
        var rt = line.LayoutRect;
        rt.LowerLeftAnchor = new Vector2(0f, 0f);
        rt.UpperRightAnchor = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeBeyondAnchors = new Vector2(0f, 2f);
        rt.AnchoredPosition = Vector2.Zero;
        line.CatchesPointer = false;
        // The label stands on a backdrop of the bar's colour, so it reads on any band it crosses.
        var backdrop = ControlFactory.CreateImage(rt, "LabelBackdrop", CapacityBackdropColor);
        backdrop.CatchesPointer = false;
        ControlFactory.Place(backdrop.LayoutRect, new Vector2(1f, 0.5f), new Vector2(-4f, 2f), new Vector2(180f, 18f), new Vector2(1f, 0f));
        var label = ControlFactory.CreateText(backdrop.LayoutRect, "Label", EngineGraphWidget.CapacityText, 15, CapacityLineColor, TextAnchor.MiddleCenter);
        label.LayoutRect.Stretch();
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        label.FontStyle = FontStyle.Bold;
        graph.CapacityBackdrop = backdrop.LayoutRect;
        graph.CapacityLine = rt;
        graph.CapacityLabel = label;
        line.SceneObject.IsActive = false;
    }

    /// <summary>
    /// The "Disease" page: it takes the place of the first page's controls, which are hidden while it
    /// shows, and a button between Cancel and Confirm turns between the two.
    /// </summary>
    private static void BuildDiseasePage(EngineCustomSettingsModal modal, ModalWindow window, LayoutRect content)
    {
        var firstPage = new List<SceneObject>();
        for (var i = 0; i < content.ChildCount; i++) firstPage.Add(content.GetChild(i).SceneObject);
        modal.SettingsPage = firstPage.ToArray();

        var page = ControlFactory.CreateRect(content, "DiseasePage");
        page.Stretch(0f, 0f, 0f, 0f);
        var row = 0;

        modal.InfectionChanceSlider = SliderRow(page, "Infection chance", 0f, 100f, true, "0", " %", ref row);
        modal.IncubationSlider = SliderRow(page, "Incubation", 0f, 30f, true, "0", " s", ref row);
        modal.ImmuneSlider = SliderRow(page, "Immune at start", 0f, 95f, true, "0", " %", ref row);
        modal.FatalitySlider = SliderRow(page, "Fatality", 0f, 100f, true, "0", " %", ref row);

        var toggle = ToggleRow(page, EngineCustomSettingsModal.HospitalText, ref row);
        modal.HospitalToggle = toggle;
        modal.HospitalLabel = toggle.Transform.Find("Label")!.SceneObject.GetComponent<Text>();

        var group = ControlFactory.CreateRect(page, "HospitalControls");
        group.Stretch(0f, 0f, 0f, 0f);
        modal.HospitalControls = group.SceneObject.AddComponent<CanvasGroup>();
        modal.HospitalCapacitySlider = SliderRow(group, "Capacity (of population)", 1f, 100f, true, "0", " %", ref row);
        modal.OverCapacitySlider = SliderRow(group, "Deaths over capacity", 1f, 5f, false, "0.0", " x", ref row);

        var pageButton = ControlFactory.CreateButton(window.ConfirmButton!.Transform.Parent!, "DiseasePageButton",
            EngineCustomSettingsModal.DiseasePageButtonText, new Vector2(140f, 40f));
        ControlFactory.Place(pageButton.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 40f));
        modal.PageButton = pageButton;
        modal.PageButtonLabel = pageButton.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        modal.DiseasePage = page.SceneObject;
        page.SceneObject.IsActive = false;
    }
}
