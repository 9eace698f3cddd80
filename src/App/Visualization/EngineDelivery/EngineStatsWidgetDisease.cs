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

    /// <summary>Always false: the counters keep their words at every size.</summary>
    public bool IsCompact => false;

    /// <summary>True while the counters have no room on the bar's first line and take a second one above the graph.</summary>
    public bool IsLowered { get; private set; }

    /// <summary>The panel's own background (the bar's colour).</summary>
    public Image? DiseaseBacking;

    /// <summary>The graph's area, which gives up a line at its top while the counters are lowered.</summary>
    public LayoutRect? GraphArea;

    /// <summary>Room kept at the right end of the first line for the elapsed time.</summary>
    public float RightReserve = Scenes.SimulationScene.ElapsedReserve;

    /// <summary>The panel's height below its parent's top on the neighbour's line, and lowered by one line.</summary>
    public const float LineY = -3f;
    public const float SideMargin = 10f;
    public const float LoweredY = -27f;
    public const float LoweredLine = 24f;

    private long shownExposed = -1;
    private long shownDead = -1;
    public Image? ExposedCircle;
    public Text? ExposedLabel;
    public Image? DeadCircle;
    public Text? DeadLabel;

    /// <summary>The key to the faded agents, on the second line: static agents and dead ones, each shown only where the scenario has them.</summary>
    public LayoutRect? AgentKey;
    public Image? StaticKeyCircle;
    public Text? StaticKeyLabel;
    public Image? DeadKeyCircle;
    public Text? DeadKeyLabel;
    private bool keyShown;

    /// <summary>Width of one entry of the key: a circle and its word.</summary>
    public const float KeyEntryWidth = 80f;

    /// <summary>Whether the key to the faded agents shows (a scenario with static agents or deaths).</summary>
    public bool IsKeyShown => keyShown;

    /// <summary>
    /// Paints the circles in the scenario's own colours, exactly as its agents and graph bands have them,
    /// and the words a little lighter to read on the dark panel; shows the key to faded agents where the
    /// scenario has static agents or deaths.
    /// </summary>
    public void ShowScenario(SimulationConfig scenario)
    {
        SetCircle(normalCircle, scenario.normalColor);
        SetCircle(infectedCircle, scenario.infectedColor);
        SetCircle(curedCircle, scenario.curedColor);
        SetCircle(ExposedCircle, DiseaseRules.ExposedColor(scenario.infectedColor));
        SetCircle(DeadCircle, DiseaseRules.DeadColor);
        var hasStatic = scenario.staticPercentage > 0f;
        var hasDead = DiseaseRules.UsesDeaths(scenario);
        keyShown = hasStatic || hasDead;
        if (AgentKey is not null)
        {
            AgentKey.SceneObject.IsActive = keyShown;
            StaticKeyCircle?.SceneObject.IsActive = hasStatic;
            StaticKeyLabel?.SceneObject.IsActive = hasStatic;
            DeadKeyCircle?.SceneObject.IsActive = hasDead;
            DeadKeyLabel?.SceneObject.IsActive = hasDead;
            var n = 0;
            foreach (var (circle, label, shown) in new[] { (StaticKeyCircle, StaticKeyLabel, hasStatic), (DeadKeyCircle, DeadKeyLabel, hasDead) })
            {
                if (!shown) continue;
                if (circle is not null) circle.LayoutRect.AnchoredPosition = new Vector2(n * KeyEntryWidth, 0f);
                if (label is not null) label.LayoutRect.AnchoredPosition = new Vector2(n * KeyEntryWidth + CircleRoom, 0f);
                n++;
            }
            AgentKey.SizeBeyondAnchors = new Vector2(Math.Max(1, n) * KeyEntryWidth, AgentKey.SizeBeyondAnchors.Y);
            // Faded as the agents are: the static ones at their opacity in the healthy colour, the dead in theirs.
            if (StaticKeyCircle is not null) StaticKeyCircle.Color = scenario.normalColor with { A = EngineAgent.StaticAlpha };
            if (DeadKeyCircle is not null) DeadKeyCircle.Color = DiseaseRules.DeadColor with { A = DiseaseRules.DeadAlpha };
            SetRing(StaticKeyCircle, scenario.normalColor);
            SetRing(DeadKeyCircle, DiseaseRules.DeadColor);
        }
        layoutDirty = true;
    }

    private bool layoutDirty;

    private static void SetRing(Image? circle, Color color)
    {
        if (circle?.Transform.Find("Ring")?.SceneObject.GetComponent<Image>() is { } ring) ring.Color = color with { A = 1f };
    }

    private static void SetCircle(Image? circle, Color color)
    {
        if (circle is not null) circle.Color = color;
    }

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Counters '{Name}' are linked to no simulation view.")).IsLeftSide();

    public void ShowDiseaseCounters(bool exposed, bool dead)
    {
        DiseasePanel?.IsActive = exposed || dead;
        ExposedCircle?.SceneObject.IsActive = exposed;
        ExposedLabel?.SceneObject.IsActive = exposed;
        DeadCircle?.SceneObject.IsActive = dead;
        DeadLabel?.SceneObject.IsActive = dead;
    }

    public void SetDiseaseCounts(long exposedCount, long deadCount)
    {
        // The same numbers again (most frames) leave the labels as they are.
        if ((exposedCount, deadCount) == (shownExposed, shownDead)) return;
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

    /// <summary>Keeps the panel off the neighbour's text and the elapsed time as they and the bar's width change.</summary>
    public override void OnLateFrame()
    {
        if (DiseasePanel is not { IsActiveInTree: true } panel || panel.Transform is not LayoutRect rt || rt.Parent is not LayoutRect parent)
        {
            if (IsLowered || layoutDirty) SetLowered(false);
            layoutDirty = false;
            return;
        }
        var room = parent.Rect.Width - NeighbourStart - (NeighbourLabel?.PreferredWidth ?? 0f) - CounterGap - RightReserve - SideMargin;
        var lowered = room < Width(FullLabelWidths);
        if (lowered == IsLowered && rt.SizeBeyondAnchors.X > 0f && !layoutDirty) return;
        layoutDirty = false;
        Arrange(rt, FullLabelWidths);
        var corner = new Vector2(lowered ? 0f : 1f, 1f);
        rt.LowerLeftAnchor = corner;
        rt.UpperRightAnchor = corner;
        rt.Pivot = corner;
        rt.AnchoredPosition = new Vector2(lowered ? SideMargin : -(SideMargin + RightReserve), lowered ? LoweredY : LineY);
        if (DiseaseBacking is not null) DiseaseBacking.Enabled = false;
        SetLowered(lowered);
        WriteDiseaseCounts();
    }

    /// <summary>Lines the bar holds above its graph after the first: the lowered counters and the key share one where both fit.</summary>
    public int ExtraLines { get; private set; }

    /// <summary>
    /// The lines under the first are taken by the lowered counters, the key to faded agents, or both (on
    /// one line where they fit, else on two); the graph gives them up.
    /// </summary>
    private void SetLowered(bool lowered)
    {
        IsLowered = lowered;
        var width = (AgentKey?.Parent as LayoutRect)?.Rect.Width ?? 0f;
        var keyWidth = AgentKey?.SizeBeyondAnchors.X ?? 0f;
        var shareLine = lowered && keyShown && 2 * SideMargin + Width(FullLabelWidths) + CounterGap + keyWidth <= width;
        var keyLine = !keyShown ? 0 : lowered && !shareLine ? 2 : 1;
        ExtraLines = Math.Max(lowered ? 1 : 0, keyLine);
        if (AgentKey is not null && keyShown)
            AgentKey.AnchoredPosition = new Vector2(-SideMargin, LoweredY - (keyLine - 1) * LoweredLine);
        GraphArea?.Stretch(Scenes.SimulationScene.GraphLeftInset, Scenes.SimulationScene.GraphRightInset,
            Scenes.ScreenPlan.BarHeaderHeight + ExtraLines * LoweredLine, Scenes.SimulationScene.GraphBottomInset);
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
        SetCircle(DeadCircle, DiseaseRules.DeadColor);
    }
}
