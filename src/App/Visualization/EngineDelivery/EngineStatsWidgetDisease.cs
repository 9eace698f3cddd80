using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The "Exposed" and "Dead" counters of a half, each a word and its number on one line, on a panel of
/// their own. The panel shows only for a scenario with an incubation or deaths, so a plain scenario
/// looks as always. The words always show, as the top counters' do: where the bar's first line has no
/// room beside the peak label and the elapsed time, the panel takes a second line and the graph moves
/// down by that line, so the counters never cover the graph.
/// </summary>
public sealed partial class EngineStatsWidget : DiseaseCountsWidget
{
    /// <summary>The counters' dead colour: the graph's grey lightened like the other counters' colours, to read as text.</summary>
    private const float DeadLightening = 0.35f;

    /// <summary>Units between a circle's left edge and its label, and between one counter and the next.</summary>
    public const float CircleRoom = 17f;
    public const float CounterGap = 8f;

    /// <summary>Label widths for the word, a space and four bold digits, and for the digits alone.</summary>
    public static readonly float[] FullLabelWidths = [115f, 87f];
    public static readonly float[] CompactLabelWidths = [46f, 46f];

    public SceneObject? diseasePanel;

    /// <summary>The text on the panel's line that the panel must leave room for (the peak label); none to ignore.</summary>
    public Text? neighbourLabel;

    /// <summary>Where the neighbour's text starts in the panel's parent, from its left edge.</summary>
    public float neighbourStart = 10f;

    /// <summary>Always false: the counters keep their words at every size.</summary>
    public bool IsCompact => false;

    /// <summary>True while the counters have no room on the bar's first line and take a second one above the graph.</summary>
    public bool IsLowered { get; private set; }

    /// <summary>The panel's own background (the bar's colour).</summary>
    public Image? diseaseBacking;

    /// <summary>The graph's area, which gives up a line at its top while the counters are lowered.</summary>
    public LayoutRect? graphArea;

    /// <summary>Room kept at the right end of the first line for the elapsed time.</summary>
    public float rightReserve = Scenes.SimulationScene.ElapsedReserve;

    /// <summary>The panel's height below its parent's top on the neighbour's line, and lowered by one line.</summary>
    public const float LineY = -3f;
    public const float SideMargin = 10f;
    public const float LoweredY = -27f;
    public const float LoweredLine = 24f;

    private long shownExposed = -1;
    private long shownDead = -1;
    public Image? exposedCircle;
    public Text? exposedLabel;
    public Image? deadCircle;
    public Text? deadLabel;

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Counters '{Name}' are linked to no simulation view.")).IsLeftSide();

    public void ShowDiseaseCounters(bool exposed, bool dead)
    {
        diseasePanel?.SetActive(exposed || dead);
        exposedCircle?.SceneObject.SetActive(exposed);
        exposedLabel?.SceneObject.SetActive(exposed);
        deadCircle?.SceneObject.SetActive(dead);
        deadLabel?.SceneObject.SetActive(dead);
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
        SetText(exposedLabel, (IsCompact ? "" : "Exposed ") + Number(shownExposed));
        SetText(deadLabel, (IsCompact ? "" : "Dead ") + Number(shownDead));
    }

    /// <summary>Keeps the panel off the neighbour's text and the elapsed time as they and the bar's width change.</summary>
    public override void OnLateFrame()
    {
        if (diseasePanel is not { ActiveInHierarchy: true } panel || panel.Transform is not LayoutRect rt || rt.Parent is not LayoutRect parent)
        {
            if (IsLowered) SetLowered(false);
            return;
        }
        var room = parent.Rect.Width - neighbourStart - (neighbourLabel?.PreferredWidth ?? 0f) - CounterGap - rightReserve - SideMargin;
        var lowered = room < Width(FullLabelWidths);
        if (lowered == IsLowered && rt.SizeDelta.X > 0f) return;
        Arrange(rt, FullLabelWidths);
        var corner = new Vector2(lowered ? 0f : 1f, 1f);
        rt.AnchorMin = corner;
        rt.AnchorMax = corner;
        rt.Pivot = corner;
        rt.AnchoredPosition = new Vector2(lowered ? SideMargin : -(SideMargin + rightReserve), lowered ? LoweredY : LineY);
        if (diseaseBacking is not null) diseaseBacking.Enabled = false;
        SetLowered(lowered);
        WriteDiseaseCounts();
    }

    private void SetLowered(bool lowered)
    {
        IsLowered = lowered;
        graphArea?.Stretch(Scenes.SimulationScene.GraphLeftInset, Scenes.SimulationScene.GraphRightInset,
            Scenes.ScreenPlan.BarHeaderHeight + (lowered ? LoweredLine : 0f), Scenes.SimulationScene.GraphBottomInset);
    }

    private static float Width(float[] labels) => labels.Sum(w => CircleRoom + w) + CounterGap * (labels.Length - 1);

    private void Arrange(LayoutRect panel, float[] labels)
    {
        panel.SizeDelta = new Vector2(Width(labels), panel.SizeDelta.Y);
        var x = 0f;
        var parts = new[] { (exposedCircle, exposedLabel), (deadCircle, deadLabel) };
        for (var i = 0; i < parts.Length; i++)
        {
            var (circle, label) = parts[i];
            if (circle is not null) circle.LayoutRect.AnchoredPosition = new Vector2(x, 0f);
            if (label is not null)
            {
                label.LayoutRect.AnchoredPosition = new Vector2(x + CircleRoom, 0f);
                label.LayoutRect.SizeDelta = new Vector2(labels[i], label.LayoutRect.SizeDelta.Y);
            }
            x += CircleRoom + labels[i] + CounterGap;
        }
    }

    private void PaintDiseaseCounters(SimulationConfig colors)
    {
        Paint(exposedCircle, exposedLabel, DiseaseRules.ExposedColor(colors.infectedColor));
        Paint(deadCircle, deadLabel, Color.Lerp(DiseaseRules.DeadColor, Color.White, DeadLightening));
    }
}
