using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Vantor.App.Comparison;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Playback;

/// <summary>
/// Reads a moment off a half's graph: with the pointer over (or dragged along) the graph, a thin marker
/// stands at that column and a line above the graph gives the time and the counts recorded there
/// ("12.3 s: 20 healthy, 25 infected, 5 healed", with exposed and dead where the scenario has them).
/// The counts are the side's recorded frames, the ones the graph was painted from, so it works while the
/// run goes on, while paused and after Stop, for the part of the graph painted so far. It is read in the
/// input step, which paused frames run too.
/// </summary>
public sealed class GraphReadout : ScriptComponent
{
    public const int InputOrder = 50;
    private static readonly Color MarkerColor = new(0.95f, 0.95f, 0.95f, 0.9f);
    private static readonly Color LabelColor = new(0.92f, 0.92f, 0.95f, 1f);

    public EngineGraphWidget? Graph;
    public LayoutRect? Marker;
    public Text? Label;
    private Runtime? runtime;

    /// <summary>The line shown, or null while the pointer is not over a painted column.</summary>
    public string? Shown => Label is { IsRunning: true } l ? l.Content : null;

    /// <summary>The marker's column in the graph's own units; null while hidden.</summary>
    public float? MarkerX => Marker is { SceneObject.IsActive: true } m ? m.AnchoredPosition.X : null;

    /// <summary>Adds the marker to the graph's area and the line to the top right of its bar.</summary>
    public static GraphReadout Attach(EngineGraphWidget graph)
    {
        var area = (LayoutRect)graph.Transform.Parent!;
        var bar = (LayoutRect)area.Parent!;
        var marker = Scenes.SimulationScene.CreateColumnMarker(area, "ReadoutMarker", MarkerColor, 1f);

        // The line takes the whole top row of the bar while it shows, on a backdrop of the bar's own
        // colour: the peak label and the elapsed time of that row would otherwise lie under its text.
        var line = ControlFactory.CreateImage(bar, "ReadoutLine", Scenes.SimulationScene.BarColor);
        line.LayoutRect.LowerLeftAnchor = new Vector2(0f, 1f);
        line.LayoutRect.UpperRightAnchor = new Vector2(1f, 1f);
        line.LayoutRect.Pivot = new Vector2(0.5f, 1f);
        line.LayoutRect.SizeBeyondAnchors = new Vector2(0f, 24f);
        line.LayoutRect.AnchoredPosition = new Vector2(0f, -2f);
        line.CatchesPointer = false;
        var text = ControlFactory.CreateText(line.LayoutRect, "Readout", "", (int)Scenes.SimulationScene.SmallestFontSize, LabelColor, TextAnchor.MiddleRight);
        text.LayoutRect.Stretch(10f, 10f, 0f, 0f);
        text.HorizontalOverflow = HorizontalOverflowMode.Overflow;

        // On the graph's area, which stays shown: the marker and the line come and go.
        var readout = area.SceneObject.AddComponent<GraphReadout>();
        readout.Graph = graph;
        readout.Marker = marker.LayoutRect;
        readout.Label = text;
        readout.runtime = Runtime.Current;
        readout.runtime.AddInputHandler(readout.Follow, InputOrder);
        readout.Hide();
        return readout;
    }

    public override void OnRemoved() => runtime?.RemoveInputHandler(Follow);

    private void Hide()
    {
        Marker?.SceneObject.IsActive = false;
        Label?.Transform.Parent?.SceneObject.IsActive = false;
    }

    private void Follow()
    {
        if (runtime is null || Graph is null || Graph.IsDestroyed || Marker is null || Label is null) return;
        var line = LineAt(runtime.Input.PointerPosition, out var column);
        if (line is null)
        {
            if (Marker.SceneObject.IsActive || Label.Transform.Parent!.SceneObject.IsActive) Hide();
            return;
        }
        Marker.SceneObject.IsActive = true;
        Label.Transform.Parent!.SceneObject.IsActive = true;
        Marker.AnchoredPosition = new Vector2(column, 0f);
        Label.Content = line;
    }

    /// <summary>The line for a screen point (pixels, origin bottom left), with the marker's column; null off the painted graph.</summary>
    public string? LineAt(Vector2 screenPoint, out float column)
    {
        column = 0f;
        if (Graph is null) return null;
        var rect = (LayoutRect)Graph.Transform;
        var screen = LayoutRectMath.GetScreenRect(rect);
        if (screen.Width <= 0 || screenPoint.X < screen.XMin || screenPoint.X >= screen.XMin + screen.Width
            || screenPoint.Y < screen.YMin || screenPoint.Y >= screen.YMin + screen.Height) return null;
        var recorder = RunRecorders.Current.FirstOrDefault(r => r.LeftSide == Graph.IsLeftSide());
        if (recorder?.Config is not { } config || recorder.Rows.Count == 0 || config.simulationTimeInSeconds <= 0) return null;
        var share = (MathF.Floor(screenPoint.X - screen.XMin) + 0.5f) / screen.Width;
        var time = share * config.simulationTimeInSeconds;
        var rows = recorder.Rows;
        // Past the last recorded frame the graph is not painted yet.
        if (time > rows[^1].Time + 1.0 / 30) return null;
        column = share * rect.Rect.Width;
        return Line(RowAt(rows, time), config);
    }

    /// <summary>The last recorded frame at or before the time (the first one before it starts).</summary>
    public static CountRow RowAt(IReadOnlyList<CountRow> rows, double time)
    {
        int lo = 0, hi = rows.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (rows[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return rows[lo];
    }

    public static string Line(CountRow row, SimulationConfig config)
    {
        var c = CultureInfo.InvariantCulture;
        var line = string.Create(c, $"{row.Time:0.0} s: {row.Healthy} healthy, {row.Infected} infected, {row.Healed} healed");
        if (DiseaseRules.UsesIncubation(config)) line += string.Create(c, $", {row.Exposed} exposed");
        if (DiseaseRules.UsesDeaths(config)) line += string.Create(c, $", {row.Dead} dead");
        return line;
    }
}
