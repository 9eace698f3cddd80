using System.Globalization;
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The counters of one half: "Healthy", "Infected" and "Healed", each with its number on a second line
/// beside a circle of the group's colour. The colours come from the widget's own record, not from the
/// scenario chosen at run time.
/// </summary>
public sealed partial class EngineStatsWidget : ScriptComponent, StatsWidget
{
    public SimulationConfig? config;
    public EngineSimulationView? simulationView;
    public Image? normalCircle;
    public Text? normalLabel;
    public Image? infectedCircle;
    public Text? infectedLabel;
    public Image? curedCircle;
    public Text? curedLabel;

    public override void OnCreated()
    {
        var colors = config ?? throw new InvalidOperationException($"Counters '{Name}' have no colour record.");
        Paint(normalCircle, normalLabel, colors.normalColor);
        Paint(infectedCircle, infectedLabel, colors.infectedColor);
        Paint(curedCircle, curedLabel, colors.curedColor);
        PaintDiseaseCounters(colors);
        var view = simulationView ?? throw new InvalidOperationException($"Counters '{Name}' are linked to no simulation view.");
        _ = new StatsWidgetPresenter(this, view.GetStatsService(), ServiceLocator.SimulationService());
    }

    // The counts the labels show now; null while they show dashes. Most frames change no count, and
    // writing the same numbers again would only make new strings.
    private (long Normal, long Infected, long Cured)? shownCounts;

    public void SetCounts(long normalCount, long infectedCount, long curedCount)
    {
        if (shownCounts == (normalCount, infectedCount, curedCount)) return;
        shownCounts = (normalCount, infectedCount, curedCount);
        SetText(normalLabel, "Healthy\n" + Digits(normalCount));
        SetText(infectedLabel, "Infected\n" + Digits(infectedCount));
        SetText(curedLabel, "Healed\n" + Digits(curedCount));
    }

    public void Clear()
    {
        shownCounts = null;
        SetText(normalLabel, "Healthy\n-");
        SetText(infectedLabel, "Infected\n-");
        SetText(curedLabel, "Healed\n-");
        ClearDiseaseCounts();
    }

    /// <summary>Plain digits with a minus sign only when negative, whatever the culture.</summary>
    private static string Digits(long count) => count.ToString(CultureInfo.InvariantCulture);

    private static void Paint(Image? circle, Text? label, Color color)
    {
        if (circle is not null) circle.Color = color;
        if (label is not null) label.Color = color;
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null) label.Content = text;
    }
}
