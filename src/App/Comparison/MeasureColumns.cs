using System.Globalization;
using System.Text;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Simulation.EngineDelivery.Measures;

namespace Vantor.App.Comparison;

/// <summary>
/// The columns a side's CSV gains for its measures: <c>vaccinated</c> for a scenario with a campaign and
/// <c>quarantined</c> for one with a quarantine, after all the others. A scenario without them writes the
/// file it always did.
/// </summary>
public readonly record struct MeasureColumns(bool Vaccinated, bool Quarantined)
{
    public static MeasureColumns Of(SimulationConfig? config) =>
        config is null ? default : new MeasureColumns(MeasureRules.UsesVaccination(config), MeasureRules.UsesQuarantine(config));

    /// <summary>The measures of either: what a table of both sides, or of many runs, has columns for.</summary>
    public static MeasureColumns operator |(MeasureColumns a, MeasureColumns b) => new(a.Vaccinated || b.Vaccinated, a.Quarantined || b.Quarantined);

    /// <summary>The measures of any of the rows.</summary>
    public static MeasureColumns Of(IEnumerable<EnsembleRow> rows) => rows.Aggregate(default(MeasureColumns), (m, r) => m | r.Measures);

    public string Header => (Vaccinated ? ",vaccinated" : "") + (Quarantined ? ",quarantined" : "");

    public void AppendValues(StringBuilder text, CountRow row)
    {
        if (Vaccinated) text.Append(',').Append(row.Vaccinated.ToString(CultureInfo.InvariantCulture));
        if (Quarantined) text.Append(',').Append(row.Quarantined.ToString(CultureInfo.InvariantCulture));
    }
}
