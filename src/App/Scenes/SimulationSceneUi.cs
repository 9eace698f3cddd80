using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>
/// The user interface of the simulation scene, in units of the 1280x720 reference canvas. Above the
/// containers runs the top row: each half's scenario dropdown in its outer upper corner with its
/// counters beside it (or under it, on a narrow window), and the playback panel between the two. Below
/// each container its bar holds the peak label and the graph, clear of the ad banner at the bottom of
/// the screen. Where the containers, bars and counters go is <see cref="SimulationScreenLayout"/>'s to
/// say, for every window size; the pieces keep their size in canvas units.
/// </summary>
public static partial class SimulationScene
{
    /// <summary>The share of the screen's height below the containers, as the scenario records leave it.</summary>
    public const float BarShare = 0.2f;

    /// <summary>
    /// The panel's centre below the top of the screen while idle, and while a run plays or waits to be
    /// reset. The panel holds the playback button and, under it, the pace strip, so the speed's texts
    /// are as large as the rest of the screen's and stay inside the top row.
    /// </summary>
    public const float PlaybackTopY = -(Margin + PlaybackHeight / 2f);
    public const float PlaybackBottomY = PlaybackTopY - 10f;
    public const float PlaybackSlideSeconds = 0.45f;
    public const float PlaybackButtonHeight = 44f;
    public const float PlaybackHeight = PlaybackButtonHeight + Playback.PaceControls.StripHeight;
    public static readonly Vector2 PlaybackSize = new(ScreenPlan.PlaybackWidth, PlaybackHeight);

    private const float Margin = ScreenPlan.Margin;
    private const float DropdownWidth = ScreenPlan.DropdownWidth;
    private const float CounterColumnWidth = ScreenPlan.CounterColumnWidth;

    /// <summary>The custom population goes up to this many agents per half.</summary>
    public const int MaxCustomPopulation = (int)SimulationConfig.MaxActorCount;

    public static readonly IReadOnlyList<string> ScenarioLabels =
    [
        "Free movement",
        "Lockdown",
        "Distancing 75%",
        "Distancing 87%",
        "Custom",
    ];

    public static readonly Color BarColor = new(0.11f, 0.12f, 0.16f, 1f);
    private static readonly Color OverlayColor = new(0.05f, 0.06f, 0.08f, 0.72f);
    private static readonly Color DividerColor = new(0.2f, 0.22f, 0.27f, 1f);
    private static readonly Color DropdownColor = new(0.17f, 0.19f, 0.25f, 0.92f);
    private static readonly Color MutedTextColor = new(0.72f, 0.75f, 0.8f, 1f);
    private static readonly Color StartColor = new(0.2f, 0.62f, 0.38f, 1f);
    private static readonly Color StopColor = new(0.78f, 0.3f, 0.3f, 1f);
    private static readonly Color ResetColor = new(0.3f, 0.45f, 0.75f, 1f);
    private static readonly Color PeakMarkerColor = new ColorBytes(0xE7, 0x86, 0x92, 0xFF);

    /// <summary>The widgets of one half's interface, waiting for the half's view.</summary>
    private sealed record HalfInterface(EngineConfigSelectorWidget Selector, EngineStatsWidget Stats, EngineGraphWidget Graph)
    {
        public void Link(EngineSimulationView view)
        {
            Selector.simulationView = view;
            Stats.simulationView = view;
            Graph.simulationView = view;
        }
    }

    private static HalfInterface BuildHalfInterface(Canvas canvas, bool leftSide, SimulationConfig[] scenarios,
        SimulationConfig[] records, int defaultScenario, SimulationScreenLayout layout)
    {
        var side = leftSide ? "Left" : "Right";
        var root = (LayoutRect)canvas.Transform;
        var index = leftSide ? 0 : 1;
        // The container's place on the canvas: nothing is drawn there, it marks where the UI stays off.
        layout.Containers[index] = ControlFactory.CreateRect(root, $"{side}Container");

        var selector = BuildSelector(root, side, leftSide, records, InitialChoice.Apply(leftSide, records, defaultScenario));
        var stats = BuildCounters(root, side, leftSide, CounterColors(scenarios[0]));
        layout.Counters[index] = (LayoutRect)stats.Transform;
        var graph = BuildGraphBar(root, side);
        Playback.GraphReadout.Attach(graph);
        layout.Bars[index] = (LayoutRect)graph.Transform.Parent!.Parent!;
        layout.Graphs[index] = graph;
        BuildDiseaseCounters(graph, side, stats);
        BuildCapacityLine(graph, side);
        return new HalfInterface(selector, stats, graph);
    }

    /// <summary>Where a piece in a container's upper row goes: from the container's outer edge inwards.</summary>
    /// <summary>A labelled slider as one full-width row of a settings page, <paramref name="index"/> rows down.</summary>
    private static SliderControl SliderRow(Transform parent, string label, float min, float max, bool whole, string format, string suffix, ref int index, float top = 0f)
    {
        var control = ControlFactory.CreateSliderControl(parent, label, label, min, max, min, whole, format, new Vector2(0f, 34f), fontSize: 17);
        PlaceAsRow((LayoutRect)control.Transform, top, index++);
        control.Suffix = suffix;
        return control;
    }

    /// <summary>Moves a slider row's parts: the label up to <paramref name="labelEnd"/>, the slider up to <paramref name="sliderEnd"/>, the value after it.</summary>
    private static void WidenValue(SliderControl control, float labelEnd, float sliderEnd)
    {
        var rt = (LayoutRect)control.Transform;
        var label = (LayoutRect)rt.Find("Label")!;
        label.UpperRightAnchor = new Vector2(labelEnd, 1f);
        var slider = (LayoutRect)rt.Find("Slider")!;
        slider.LowerLeftAnchor = new Vector2(labelEnd, 0f);
        slider.UpperRightAnchor = new Vector2(sliderEnd, 1f);
        var value = (LayoutRect)rt.Find("Value")!;
        value.LowerLeftAnchor = new Vector2(sliderEnd, 0f);
    }

    /// <summary>A labelled toggle as one full-width row of a settings page, <paramref name="index"/> rows down.</summary>
    private static Toggle ToggleRow(Transform parent, string label, ref int index)
    {
        var toggle = ControlFactory.CreateToggle(parent, label, label, size: new Vector2(0f, 34f), fontSize: 17);
        PlaceAsRow(toggle.LayoutRect, 0f, index++);
        return toggle;
    }

    private static void PlaceAsRow(LayoutRect rt, float top, int index)
    {
        rt.LowerLeftAnchor = new Vector2(0f, 1f);
        rt.UpperRightAnchor = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeBeyondAnchors = new Vector2(0f, 34f);
        rt.AnchoredPosition = new Vector2(0f, -top - index * RowStep);
    }

    private static void PlaceInTopRow(LayoutRect rt, bool leftSide, float fromOuterEdge, Vector2 size)
    {
        var corner = new Vector2(leftSide ? 0f : 1f, 1f);
        ControlFactory.Place(rt, corner, new Vector2(leftSide ? fromOuterEdge : -fromOuterEdge, -Margin), size, corner);
    }

    private static EngineConfigSelectorWidget BuildSelector(LayoutRect area, string side, bool leftSide, SimulationConfig[] records, int selected)
    {
        var size = new Vector2(DropdownWidth, 40f);
        var dropdown = ControlFactory.CreateDropdown(area, $"{side}ScenarioDropdown", ScenarioLabels, size, fontSize: 18);
        PlaceInTopRow((LayoutRect)dropdown.Transform, leftSide, Margin, size);
        var background = dropdown.SceneObject.GetComponent<Image>()!;
        background.Color = DropdownColor;
        dropdown.ItemHeight = 36f;
        dropdown.ItemFontSize = 17;
        // A scenario file in the custom place is shown by its own name, not as "Custom".
        if (records[^1].Name != ScenarioNames[^1] && dropdown.Options.Count == records.Length)
            dropdown.Options[^1].Text = ReplicaVerdictName(records[^1]);
        dropdown.SetValueSilently(selected);
        dropdown.ShowCurrentValue();
        var arrow = dropdown.Transform.Find("Arrow")!.SceneObject.GetComponent<Image>()!;

        var selector = dropdown.SceneObject.AddComponent<EngineConfigSelectorWidget>();
        selector.dropdown = dropdown;
        selector.dropdownBackground = background;
        selector.dropdownExpandImage = arrow;
        selector.configsInOrder = records;
        return selector;
    }

    /// <summary>
    /// The counters' own colour record: the agents' colours lightened a little, which reads better as text
    /// on the dark panel over the container. It is fixed for the scene, whatever scenario a side runs.
    /// </summary>
    private static SimulationConfig CounterColors(SimulationConfig agentColors)
    {
        var colors = Engine.Core.EngineObject.Clone(agentColors);
        colors.Name = "CounterColors";
        colors.normalColor = Color.Lerp(agentColors.normalColor, Color.White, CounterLightening);
        colors.infectedColor = Color.Lerp(agentColors.infectedColor, Color.White, CounterLightening);
        colors.curedColor = Color.Lerp(agentColors.curedColor, Color.White, CounterLightening);
        return colors;
    }

    private const float CounterLightening = 0.2f;

    /// <summary>Three columns, each a circle of the group's colour beside its word and, below it, its number.</summary>
    private static EngineStatsWidget BuildCounters(LayoutRect area, string side, bool leftSide, SimulationConfig colors)
    {
        const float columnWidth = CounterColumnWidth;
        var size = new Vector2(3 * columnWidth + 8f, 50f);
        var panel = ControlFactory.CreateImage(area, $"{side}Counters", OverlayColor, null, size);
        PlaceInTopRow(panel.LayoutRect, leftSide, 2 * Margin + DropdownWidth - 6f, size);
        panel.CatchesPointer = false;

        var stats = panel.SceneObject.AddComponent<EngineStatsWidget>();
        stats.config = colors;
        (stats.normalCircle, stats.normalLabel) = BuildCounter(panel.LayoutRect, "Healthy", 0, columnWidth);
        (stats.infectedCircle, stats.infectedLabel) = BuildCounter(panel.LayoutRect, "Infected", 1, columnWidth);
        (stats.curedCircle, stats.curedLabel) = BuildCounter(panel.LayoutRect, "Healed", 2, columnWidth);
        return stats;
    }

    private static (Image Circle, Text Label) BuildCounter(LayoutRect panel, string word, int column, float columnWidth)
    {
        var x = 8f + column * columnWidth;
        var circle = ControlFactory.CreateImage(panel, $"{word}Circle", Color.White, UISprites.Circle, new Vector2(14f, 14f));
        ControlFactory.Place(circle.LayoutRect, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(14f, 14f), new Vector2(0f, 0.5f));
        circle.CatchesPointer = false;
        var label = ControlFactory.CreateText(panel, $"{word}Label", word + "\n-", 16, Color.White, TextAnchor.MiddleLeft,
            new Vector2(columnWidth - 22f, 44f));
        ControlFactory.Place(label.LayoutRect, new Vector2(0f, 0.5f), new Vector2(x + 19f, 0f), new Vector2(columnWidth - 22f, 44f), new Vector2(0f, 0.5f));
        label.FontStyle = FontStyle.Bold;
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        label.LineSpacing = 1.05f;
        return (circle, label);
    }

    /// <summary>Room left of the graph for its share axis's labels, right of it for air, under it for the time axis's labels.</summary>
    public const float GraphLeftInset = 52f;
    public const float GraphRightInset = 14f;
    public const float GraphBottomInset = ScreenPlan.AxisLabelsHeight + 4f;

    /// <summary>Room at the right end of a bar's first line for the elapsed time.</summary>
    public const float ElapsedReserve = EngineElapsedReadout.Width;

    /// <summary>The strip under both bars: the replicas' verdict on its first line, their legend on the second.</summary>
    private static LayoutRect BuildStrip(Transform root)
    {
        var strip = ControlFactory.CreateRect(root, "BottomStrip");
        strip.LowerLeftAnchor = Vector2.Zero;
        strip.UpperRightAnchor = Vector2.Zero;
        strip.Pivot = Vector2.Zero;
        return strip;
    }

    /// <summary>
    /// The half's bar below its container: the peak label and the elapsed time on top, the graph below
    /// them with a share axis on its left and a time axis under it. The graph and the peak marker share
    /// one parent whose lower left corner is the graph's pixel (0, 0), so the marker's anchored x is a
    /// graph column; the axes are drawn around that parent, never into the graph's picture.
    /// </summary>
    private static EngineGraphWidget BuildGraphBar(Transform root, string side)
    {
        var bar = ControlFactory.CreateImage(root, $"{side}Bar", BarColor);
        var rt = bar.LayoutRect;
        bar.CatchesPointer = false;

        var label = ControlFactory.CreateText(rt, $"{side}PeakLabel", "", 16, MutedTextColor, TextAnchor.MiddleLeft);
        label.LayoutRect.LowerLeftAnchor = new Vector2(0f, 1f);
        label.LayoutRect.UpperRightAnchor = new Vector2(1f, 1f);
        label.LayoutRect.Pivot = new Vector2(0f, 1f);
        label.LayoutRect.SizeBeyondAnchors = new Vector2(-20f, 22f);
        label.LayoutRect.AnchoredPosition = new Vector2(10f, -3f);
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;

        var elapsed = ControlFactory.CreateText(rt, $"{side}Elapsed", "", 16, MutedTextColor, TextAnchor.MiddleRight);
        ControlFactory.Place(elapsed.LayoutRect, Vector2.One, new Vector2(-10f, -3f), new Vector2(EngineElapsedReadout.Width, 22f), Vector2.One);
        elapsed.FontStyle = FontStyle.Bold;
        elapsed.CatchesPointer = false;

        var graphArea = ControlFactory.CreateRect(rt, $"{side}GraphArea");
        graphArea.Stretch(GraphLeftInset, GraphRightInset, ScreenPlan.BarHeaderHeight, GraphBottomInset);
        var axes = rt.SceneObject.AddComponent<EngineGraphAxes>();
        axes.GraphArea = graphArea;
        axes.LabelColor = MutedTextColor;
        var graphImage = ControlFactory.CreateRawImage(graphArea, $"{side}Graph", null);
        graphImage.LayoutRect.Pivot = Vector2.Zero;
        graphImage.LayoutRect.Stretch();
        graphImage.CatchesPointer = false;

        var marker = CreateColumnMarker(graphArea, $"{side}PeakMarker", PeakMarkerColor, 2f);
        var mrt = marker.LayoutRect;
        var knob = ControlFactory.CreateImage(mrt, "Knob", PeakMarkerColor, UISprites.Circle, new Vector2(6f, 6f));
        ControlFactory.Place(knob.LayoutRect, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(6f, 6f), new Vector2(0.5f, 0.5f));
        knob.CatchesPointer = false;

        var peak = marker.SceneObject.AddComponent<EnginePeakTooltipWidget>();
        peak.dataLabel = label;
        peak.indicator = mrt;
        peak.IndicatorLook = marker.SceneObject.AddComponent<CanvasGroup>();

        var graph = graphImage.SceneObject.AddComponent<EngineGraphWidget>();
        graph.peakWidget = peak;
        axes.Graph = graph;
        var readout = elapsed.SceneObject.AddComponent<EngineElapsedReadout>();
        readout.Graph = graph;
        readout.Label = elapsed;
        readout.Neighbour = label;
        // Until painted, the graph shows the bar's own colour rather than a black box.
        graph.BlankColor = BarColor;
        return graph;
    }

    /// <summary>
    /// One panel with the three buttons on top of each other; only one of them is ever shown. Returns the
    /// line between the two containers, which the layout places.
    /// </summary>
    private static LayoutRect BuildPlayback(Canvas canvas)
    {
        var root = canvas.Transform;
        var divider = ControlFactory.CreateImage(root, "Divider", DividerColor);
        divider.CatchesPointer = false;

        var holder = ControlFactory.CreateRect(root, "Playback");
        holder.LowerLeftAnchor = Vector2.Zero;
        holder.UpperRightAnchor = Vector2.One;
        holder.SizeBeyondAnchors = Vector2.Zero;
        var panel = ControlFactory.CreateRect(holder, "PlaybackPanel");
        ControlFactory.Place(panel, new Vector2(0.5f, 1f), new Vector2(0f, PlaybackTopY), PlaybackSize, new Vector2(0.5f, 0.5f));

        var widget = holder.SceneObject.AddComponent<EnginePlaybackWidget>();
        widget.content = panel;
        widget.startButton = BuildPlaybackButton(panel, "Start", StartColor);
        widget.stopButton = BuildPlaybackButton(panel, "Stop", StopColor);
        widget.resetButton = BuildPlaybackButton(panel, "Reset", ResetColor);
        Playback.PaceControls.Build(panel);
        widget.topPosition = PlaybackTopY;
        widget.bottomPosition = PlaybackBottomY;
        widget.moveDurationInSeconds = PlaybackSlideSeconds;
        return divider.LayoutRect;
    }

    private static Button BuildPlaybackButton(LayoutRect panel, string label, Color color)
    {
        var button = ControlFactory.CreateButton(panel, $"{label}Button", label, fontSize: 22, color: color);
        // The button fills the panel above the pace strip.
        button.LayoutRect.Stretch(0f, 0f, 0f, Playback.PaceControls.StripHeight);
        button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontStyle = FontStyle.Bold;
        return button;
    }

    /// <summary>
    /// The custom settings window: six sliders for the run and its population, the lockdown toggle and,
    /// in a group that fades with it, the barrier's three sliders. Confirming closes the window, and so do
    /// Cancel, a click outside it and Escape, which change nothing.
    /// </summary>
    private static EngineCustomSettingsModal BuildCustomSettings(Canvas canvas)
    {
        var holder = ControlFactory.CreateRect(canvas.Transform, "CustomSettings");
        holder.LowerLeftAnchor = Vector2.Zero;
        holder.UpperRightAnchor = Vector2.One;
        holder.SizeBeyondAnchors = Vector2.Zero;
        var window = ControlFactory.CreateModalWindow(holder, "CustomSettingsWindow", "Custom configuration", new Vector2(620f, 560f));
        window.CloseOnConfirm = true;
        window.CloseOnCancel = true;
        var panel = window.WindowPanel!;
        // Opaque, so the moving agents do not show through the form.
        panel.SceneObject.GetComponent<Image>()!.Color = new Color(0.12f, 0.13f, 0.17f, 1f);
        var content = (LayoutRect)panel.Find("Content")!;
        var confirm = window.ConfirmButton!;
        confirm.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content = "Confirm";

        var modal = holder.SceneObject.AddComponent<EngineCustomSettingsModal>();
        modal.modal = window;
        modal.title = panel.Find("Title")!.SceneObject.GetComponent<Text>();
        modal.acceptButton = confirm;

        var row = 0;
        modal.durationSlider = SliderRow(content, "Duration", 10f, 120f, true, "0", " s", ref row);
        modal.populationCountSlider = SliderRow(content, "Population", 1f, MaxCustomPopulation, true, "0", "", ref row);
        // The population's value may say why the slider ends where it does: its row gives the value more room.
        WidenValue(modal.populationCountSlider, 0.26f, 0.5f);
        modal.populationSizeSlider = SliderRow(content, "Agent size", 0.5f, 3f, false, "0.0", "", ref row);
        modal.populationSpeedSlider = SliderRow(content, "Agent speed", 1f, 30f, false, "0.0", "", ref row);
        modal.populationHealTimeSlider = SliderRow(content, "Healing time", 1f, 30f, true, "0", " s", ref row);
        modal.populationStaticSlider = SliderRow(content, "Static agents", 0f, 95f, true, "0", " %", ref row);

        var toggle = ToggleRow(content, "Lockdown", ref row);
        modal.lockdownToggle = toggle;

        var group = ControlFactory.CreateRect(content, "LockdownControls");
        group.Stretch(0f, 0f, 0f, 0f);
        var lockdownGroup = group.SceneObject.AddComponent<CanvasGroup>();
        modal.lockdownControls = lockdownGroup;
        modal.lockdownHeight = SliderRow(group, "Barrier height", 10f, 90f, true, "0", " %", ref row);
        modal.lockdownDuration = SliderRow(group, "Barrier opens after", 1f, 60f, true, "0", " s", ref row);
        modal.lockdownOpening = SliderRow(group, "Barrier opening time", 1f, 20f, true, "0", " s", ref row);
        BuildDiseasePage(modal, window, content);
        BuildMeasuresPage(modal, content);
        return modal;
    }

    private const float RowStep = 42f;

    private static string ReplicaVerdictName(SimulationConfig config) => Replicas.ReplicaVerdict.Shorten(DisplayName(config));

    /// <summary>
    /// A thin upright line over the whole height of a graph's area, at its left edge until it is moved
    /// along: the peak marker and the read-out's marker are both one. It lets the pointer through.
    /// </summary>
    public static Image CreateColumnMarker(LayoutRect graphArea, string name, Color color, float width)
    {
        var marker = ControlFactory.CreateImage(graphArea, name, color, null, new Vector2(width, 0f));
        var rect = marker.LayoutRect;
        rect.LowerLeftAnchor = Vector2.Zero;
        rect.UpperRightAnchor = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeBeyondAnchors = new Vector2(width, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        marker.CatchesPointer = false;
        return marker;
    }
}
