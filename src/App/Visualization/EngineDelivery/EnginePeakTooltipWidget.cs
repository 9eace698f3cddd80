using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The peak marker of one half's graph: a marker that glides to the graph column where the infected count
/// was highest, and a label with the moment and the count. The marker's anchored x is a graph column.
/// </summary>
public sealed class EnginePeakTooltipWidget : ScriptComponent
{
    public const string PeakColor = "#E78692";

    /// <summary>Each frame the marker covers one part in this many of its remaining way, whatever the frame's length.</summary>
    public const float MoveSmoothing = 9f;

    public Text? dataLabel;
    public LayoutRect? indicator;

    /// <summary>The marker's look (scene data, optional): hidden while there is no peak to mark.</summary>
    public CanvasGroup? IndicatorLook;
    private LayoutRect? indicatorTransform;
    private Vector2 targetPosition;

    /// <summary>Where the marker is heading, in its anchored coordinates.</summary>
    public Vector2 TargetPosition => targetPosition;

    public override void OnCreated() => indicatorTransform = indicator;

    public override void OnFirstFrame()
    {
        if (indicatorTransform is not null) targetPosition = indicatorTransform.AnchoredPosition;
    }

    public override void OnFrame()
    {
        if (indicatorTransform is null) return;
        var p = indicatorTransform.AnchoredPosition;
        indicatorTransform.AnchoredPosition = p + (targetPosition - p) / MoveSmoothing;
    }

    public void Clear()
    {
        targetPosition.X = 0f;
        SetData("-", "-");
        if (IndicatorLook is not null) IndicatorLook.Alpha = 0f;
    }

    public void SetX(float x) => targetPosition.X = x;

    /// <summary>The graph under the marker was stretched by this factor: the marker and its target stretch with it, without gliding.</summary>
    public void ScaleX(float ratio)
    {
        if (!(ratio > 0f) || !float.IsFinite(ratio)) return;
        targetPosition.X *= ratio;
        if (indicatorTransform is { } marker) marker.AnchoredPosition = new Vector2(marker.AnchoredPosition.X * ratio, marker.AnchoredPosition.Y);
    }

    public void SetData(float timePassed, long infectedCount, long totalCount)
    {
        SetData(timePassed.ToString("0.00", CultureInfo.CurrentCulture), infectedCount.ToString(CultureInfo.InvariantCulture));
        if (IndicatorLook is not null) IndicatorLook.Alpha = 1f;
    }

    private void SetData(string timePassed, string infectedCount)
    {
        if (dataLabel is null) return;
        dataLabel.Content = $"<b><color={PeakColor}>Peak</color></b> | Time: {timePassed} | Infected: {infectedCount}";
    }
}
