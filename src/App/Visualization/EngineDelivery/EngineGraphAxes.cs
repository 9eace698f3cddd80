using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The axes around a half's graph: a time axis under it in seconds (ticks at a round step that leaves
/// room for every label) and a share axis on its left (0, 50 and 100 % of the population). They are
/// drawn in the margins around the graph's area, never into its picture, and are built again whenever
/// the area's size or the scenario's time span changes.
/// </summary>
public sealed class EngineGraphAxes : ScriptComponent
{
    public EngineGraphWidget? Graph;
    public LayoutRect? GraphArea;
    public Color LabelColor = Color.White;
    public static readonly Color AxisColor = new(0.42f, 0.45f, 0.52f, 1f);

    public const int LabelFontSize = 15;
    public const float TickLength = 4f;

    /// <summary>The least room per time label, in canvas units.</summary>
    public const float LeastLabelSpacing = 64f;

    private static readonly float[] Steps = [1f, 2f, 5f, 10f, 20f, 30f, 60f, 120f, 300f, 600f, 900f, 1800f, 3600f, 7200f, 14400f, 43200f, 86400f];

    private LayoutRect? holder;
    private (int Width, int Height, float Duration) builtFor = (-1, -1, -1f);

    /// <summary>The time labels as built, for whoever checks where they went.</summary>
    public IReadOnlyList<Text> TimeLabels => timeLabels;

    /// <summary>The share labels as built.</summary>
    public IReadOnlyList<Text> ShareLabels => shareLabels;

    private readonly List<Text> timeLabels = new();
    private readonly List<Text> shareLabels = new();

    /// <summary>The round step between time ticks for a time span over a width in canvas units.</summary>
    public static float TickStep(float duration, float width)
    {
        if (!(duration > 0f) || !float.IsFinite(duration)) return 1f;
        var most = Math.Max(1, (int)(width / LeastLabelSpacing));
        foreach (var step in Steps)
            if (duration / step <= most) return step;
        return Steps[^1];
    }

    public override void OnLateFrame() => Follow();

    /// <summary>Builds the axes again when the graph's area or the time span changed.</summary>
    public void Follow()
    {
        if (GraphArea is null || Graph?.simulationView is null) return;
        var size = GraphArea.Rect.Size;
        var duration = Duration();
        var key = ((int)size.X, (int)size.Y, duration);
        if (key == builtFor || size.X < 1f || size.Y < 1f) return;
        builtFor = key;
        Build(size, duration);
    }

    private float Duration()
    {
        var service = ServiceLocator.SimulationService();
        var config = Graph!.IsLeftSide() ? service.LeftSideConfig : service.RightSideConfig;
        return config?.simulationTimeInSeconds ?? 0f;
    }

    private void Build(Vector2 size, float duration)
    {
        if (holder is not null) DestroyNow(holder.SceneObject);
        timeLabels.Clear();
        shareLabels.Clear();
        holder = ControlFactory.CreateRect(GraphArea!, "Axes");
        holder.Stretch();
        holder.MoveToFirstChild();

        Line("TimeAxis", new Vector2(0f, 0f), new Vector2(-1f, -1f), new Vector2(size.X + 1f, 1f));
        Line("ShareAxis", new Vector2(0f, 0f), new Vector2(-1f, -1f), new Vector2(1f, size.Y + 1f));

        var step = TickStep(duration, size.X);
        var count = duration > 0f ? (int)MathF.Floor(duration / step + 1e-4f) : 0;
        for (var i = 0; i <= count; i++)
        {
            var seconds = i * step;
            var x = size.X * seconds / duration;
            Line($"TimeTick{i}", Vector2.Zero, new Vector2(x - 0.5f, -1f - TickLength), new Vector2(1f, TickLength));
            var last = i == count;
            var words = Seconds(seconds) + (last ? " s" : "");
            // The first label starts at its tick and the last ends at it, so neither leaves the bar.
            var (anchorX, pivotX, align) = i == 0 ? (0f, 0f, TextAnchor.UpperLeft) : last && x > size.X - 24f ? (0f, 1f, TextAnchor.UpperRight) : (0f, 0.5f, TextAnchor.UpperCenter);
            var label = ControlFactory.CreateText(holder, $"TimeLabel{i}", words, LabelFontSize, LabelColor, align, new Vector2(LeastLabelSpacing - 4f, 18f));
            ControlFactory.Place(label.LayoutRect, new Vector2(anchorX, 0f), new Vector2(x, -2f - TickLength), label.LayoutRect.SizeBeyondAnchors, new Vector2(pivotX, 1f));
            label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
            timeLabels.Add(label);
        }

        var shares = size.Y >= 3 * 18f ? new[] { 0f, 0.5f, 1f } : [0f, 1f];
        foreach (var share in shares)
        {
            var y = size.Y * share;
            Line($"ShareTick{share * 100:0}", Vector2.Zero, new Vector2(-1f - TickLength, y - 0.5f), new Vector2(TickLength, 1f));
            var pivotY = share == 0f ? 0f : share == 1f ? 1f : 0.5f;
            var label = ControlFactory.CreateText(holder, $"ShareLabel{share * 100:0}", $"{share * 100:0} %", LabelFontSize, LabelColor, TextAnchor.MiddleRight, new Vector2(40f, 18f));
            ControlFactory.Place(label.LayoutRect, Vector2.Zero, new Vector2(-2f - TickLength, y), label.LayoutRect.SizeBeyondAnchors, new Vector2(1f, pivotY));
            label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
            shareLabels.Add(label);
        }
    }

    private void Line(string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var line = ControlFactory.CreateImage(holder!, name, AxisColor, null, size);
        ControlFactory.Place(line.LayoutRect, anchor, position, size, Vector2.Zero);
        line.CatchesPointer = false;
    }

    private static string Seconds(float seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture);
}
