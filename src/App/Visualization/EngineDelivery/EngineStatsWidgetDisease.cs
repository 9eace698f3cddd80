using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The "Exposed" and "Dead" counters of a half, each a word and its number on one line, on a panel of
/// their own. The panel shows only for a scenario with an incubation or deaths, so a plain scenario
/// looks as always.
/// </summary>
public sealed partial class EngineStatsWidget : IDiseaseCountsWidget
{
    /// <summary>The counters' dead colour: the graph's grey lightened like the other counters' colours, to read as text.</summary>
    private const float DeadLightening = 0.35f;

    /// <summary>Units between a circle's left edge and its label, and between one counter and the next.</summary>
    public const float CircleRoom = 17f;
    public const float CounterGap = 8f;

    /// <summary>Label widths for the word, a space and four bold digits, and for the digits alone.</summary>
    public static readonly float[] FullLabelWidths = [115f, 87f];
    public static readonly float[] CompactLabelWidths = [46f, 46f];

    public SceneObject? DiseasePanel;

    /// <summary>The text on the panel's line that the panel must leave room for (the peak label); none to ignore.</summary>
    public Text? NeighbourLabel;

    /// <summary>Where the neighbour's text starts in the panel's parent, from its left edge.</summary>
    public float NeighbourStart = 10f;

    /// <summary>True while the bar is too narrow for the words: the counters then show their numbers by their circles only.</summary>
    public bool IsCompact { get; private set; }

    /// <summary>True while even the numbers have no room beside the neighbour's text and sit one line lower.</summary>
    public bool IsLowered { get; private set; }

    /// <summary>The panel's own background, shown only while it is lowered over the graph.</summary>
    public Image? DiseaseBacking;

    /// <summary>The panel's height below its parent's top on the neighbour's line, and lowered by one line.</summary>
    public const float LineY = -3f;
    public const float SideMargin = 10f;
    public const float LoweredY = -27f;

    private long shownExposed = -1;
    private long shownDead = -1;
    public Image? ExposedCircle;
    public Text? ExposedLabel;
    public Image? DeadCircle;
    public Text? DeadLabel;

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Counters '{Name}' are linked to no simulation view.")).IsLeftSide();

    public void ShowDiseaseCounters(bool exposed, bool dead)
    {
        DiseasePanel?.SetActive(exposed || dead);
        ExposedCircle?.SceneObject.SetActive(exposed);
        ExposedLabel?.SceneObject.SetActive(exposed);
        DeadCircle?.SceneObject.SetActive(dead);
        DeadLabel?.SceneObject.SetActive(dead);
    }

    public void SetDiseaseCounts(long exposedCount, long deadCount)
    {
        (shownExposed, shownDead) = (exposedCount, deadCount);
        WriteDiseaseCounts();
    }

    private void ClearDiseaseCounts()
    {
        (shownExposed, shownDead) = (-1, -1);
        WriteDiseaseCounts();
    }

    private void WriteDiseaseCounts()
    {
        string Number(long n) => n < 0 ? "-" : Digits(n);
        SetText(ExposedLabel, (IsCompact ? "" : "Exposed ") + Number(shownExposed));
        SetText(DeadLabel, (IsCompact ? "" : "Dead ") + Number(shownDead));
    }

    /// <summary>Keeps the panel off the neighbour's text as that text and the bar's width change.</summary>
    public override void OnLateFrame()
    {
        if (DiseasePanel is not { ActiveInHierarchy: true } panel || panel.Transform is not LayoutRect rt || rt.Parent is not LayoutRect parent) return;
        var room = parent.Rect.Width - NeighbourStart - (NeighbourLabel?.PreferredWidth ?? 0f) - CounterGap - SideMargin;
        var compact = room < Width(FullLabelWidths);
        // Where not even the numbers fit beside the text, they go one line lower, over the graph's upper corner.
        var lowered = room < Width(CompactLabelWidths);
        if (compact == IsCompact && lowered == IsLowered && rt.SizeBeyondAnchors.X > 0f) return;
        IsCompact = compact;
        IsLowered = lowered;
        Arrange(rt, compact ? CompactLabelWidths : FullLabelWidths);
        // Lowered, it takes the graph's upper left corner: the capacity's label keeps the right end.
        var corner = new Vector2(lowered ? 0f : 1f, 1f);
        rt.LowerLeftAnchor = corner;
        rt.UpperRightAnchor = corner;
        rt.Pivot = corner;
        rt.AnchoredPosition = new Vector2(lowered ? SideMargin : -SideMargin, lowered ? LoweredY : LineY);
        if (DiseaseBacking is not null) DiseaseBacking.Enabled = lowered;
        WriteDiseaseCounts();
    }

    private static float Width(float[] labels) => labels.Sum(w => CircleRoom + w) + CounterGap * (labels.Length - 1);

    private void Arrange(LayoutRect panel, float[] labels)
    {
        panel.SizeBeyondAnchors = new Vector2(Width(labels), panel.SizeBeyondAnchors.Y);
        var x = 0f;
        var parts = new[] { (ExposedCircle, ExposedLabel), (DeadCircle, DeadLabel) };
        for (var i = 0; i < parts.Length; i++)
        {
            var (circle, label) = parts[i];
            if (circle is not null) circle.LayoutRect.AnchoredPosition = new Vector2(x, 0f);
            if (label is not null)
            {
                label.LayoutRect.AnchoredPosition = new Vector2(x + CircleRoom, 0f);
                label.LayoutRect.SizeBeyondAnchors = new Vector2(labels[i], label.LayoutRect.SizeBeyondAnchors.Y);
            }
            x += CircleRoom + labels[i] + CounterGap;
        }
    }

    private void PaintDiseaseCounters(SimulationConfig colors)
    {
        Paint(ExposedCircle, ExposedLabel, DiseaseRules.ExposedColor(colors.infectedColor));
        Paint(DeadCircle, DeadLabel, Color.Lerp(DiseaseRules.DeadColor, Color.White, DeadLightening));
    }
}
