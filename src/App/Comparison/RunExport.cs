using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Vantor.App.Comparison.Statistics;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// The files of one run: per side a CSV of every frame, the graph as painted (PNG) and a JSON summary.
/// The set is written into a temporary folder and moved into place, so a reader finds all of them or none.
/// </summary>
public static class RunExport
{
    public const string CsvHeader = "frame,time,healthy,infected,healed";

    /// <summary>The columns a scenario with an incubation or deaths adds after the others.</summary>
    public const string DiseaseCsvColumns = ",exposed,dead";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    public static string SideName(bool leftSide) => leftSide ? "left" : "right";
    public static string CsvName(bool leftSide) => SideName(leftSide) + ".csv";
    public static string GraphName(bool leftSide) => SideName(leftSide) + "-graph.png";
    public static string SummaryName(bool leftSide) => SideName(leftSide) + "-summary.json";

    /// <summary>
    /// Writes every file of the run into the folder, all or none (see <see cref="OutputFolder"/>);
    /// returns the names written, in order.
    /// </summary>
    public static IReadOnlyList<string> Write(string folder, RunResult run, (int Width, int Height)? world = null)
    {
        IReadOnlyList<string> written = [];
        OutputFolder.Write(folder, temp => written = WriteInto(temp, run, world));
        return written;
    }

    /// <summary>Writes the run's files straight into a fresh folder; returns the names written, in order.</summary>
    /// <param name="folder">The fresh folder.</param>
    /// <param name="run">The finished run.</param>
    /// <param name="world">The world's size in pixels, for the summaries; null where it is not known.</param>
    public static IReadOnlyList<string> WriteInto(string folder, RunResult run, (int Width, int Height)? world = null)
    {
        var written = new List<string>();
        void Put(string name, byte[] bytes)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            written.Add(name);
        }
        var utf8 = new UTF8Encoding(false);
        foreach (var side in run.Sides) Put(CsvName(side.LeftSide), utf8.GetBytes(Csv(side.Rows, HasDiseaseColumns(side.Config), MeasureColumns.Of(side.Config))));
        foreach (var side in run.Sides)
            if (side.Graph is { } graph) Put(GraphName(side.LeftSide), graph.EncodePng());
        foreach (var side in run.Sides) Put(SummaryName(side.LeftSide), utf8.GetBytes(SummaryJson(run, side, world).ToJsonString(JsonOptions) + "\n"));
        return written;
    }

    /// <summary>Whether a side's CSV carries the exposed and dead columns: only for a scenario that can have either.</summary>
    public static bool HasDiseaseColumns(SimulationConfig config) => DiseaseRules.UsesIncubation(config) || DiseaseRules.UsesDeaths(config);

    /// <param name="rows">The side's recorded frames.</param>
    /// <param name="withDisease">Adds the exposed and dead columns.</param>
    /// <param name="measures">The measure columns the scenario adds after those.</param>
    public static string Csv(IReadOnlyList<CountRow> rows, bool withDisease = false, MeasureColumns measures = default)
    {
        var text = new StringBuilder(CsvHeader).Append(withDisease ? DiseaseCsvColumns : "").Append(measures.Header).Append('\n');
        foreach (var r in rows)
        {
            text.Append(r.Frame.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Seconds(r.Time)).Append(',')
                .Append(r.Healthy.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.Infected.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.Healed.ToString(CultureInfo.InvariantCulture));
            if (withDisease)
                text.Append(',').Append(r.Exposed.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(r.Dead.ToString(CultureInfo.InvariantCulture));
            measures.AppendValues(text, r);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Seconds as written to the files: enough decimals to tell frames apart, never a culture's comma.</summary>
    public static string Seconds(double seconds) => RoundSeconds(seconds).ToString("0.#####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Game time sums the frame deltas as floats, so 1350 frames of 1/60 s read 22.5000009; five decimals
    /// drop that noise and still tell frames of 1/60 s apart.
    /// </summary>
    public static double RoundSeconds(double seconds) => Math.Round(seconds, 5);

    public static JsonObject SummaryJson(RunResult run, SideRun side, (int Width, int Height)? world = null)
    {
        var s = side.Summary;
        var estimated = side.Estimated();
        var json = new JsonObject
        {
            ["side"] = SideName(side.LeftSide),
            ["scenario"] = side.ScenarioLabel,
            ["values"] = ScenarioValues(side.Config),
            ["seed"] = run.Seed,
            ["paired"] = run.Paired,
            ["frameDelta"] = run.FrameDelta,
            ["frames"] = s.Frames,
            ["seconds"] = side.Rows.Count == 0 ? 0 : RoundSeconds(side.Rows[^1].Time),
            ["peakInfected"] = s.PeakInfected,
            ["peakTime"] = s.PeakTime is { } t ? RoundSeconds(t) : null,
            ["peakFrame"] = s.PeakTime is null ? null : s.PeakFrame,
            ["final"] = new JsonObject
            {
                ["healthy"] = s.Final.Healthy,
                ["infected"] = s.Final.Infected,
                ["healed"] = s.Final.Healed,
                ["exposed"] = s.Final.Exposed,
                ["dead"] = s.Final.Dead,
            },
            ["shareEverInfected"] = Math.Round(s.ShareEverInfected, 6),
            ["attackRate"] = EnsembleSummary.Number(estimated.AttackRate),
            // Kept under its old name for readers of earlier files: the secondary cases of the first case.
            ["r0"] = EnsembleSummary.Number(s.R0),
            ["firstCaseSecondaryCases"] = EnsembleSummary.Number(s.R0),
            ["growthRate"] = EnsembleSummary.Number(estimated.GrowthRate),
            ["r0Growth"] = EnsembleSummary.Number(estimated.GrowthR0),
            ["growthWindow"] = GrowthWindow(side),
            ["reproduction"] = side.Reproduction?.ToJson(),
            ["program"] = Provenance.RunProvenance.Program(),
            ["world"] = world is { } w ? Provenance.RunProvenance.World(w.Width, w.Height) : null,
        };
        // A scenario without a campaign or a quarantine writes the summary it always did.
        var measures = MeasureColumns.Of(side.Config);
        var final = json["final"]!.AsObject();
        if (measures.Vaccinated) final["vaccinated"] = s.Final.Vaccinated;
        if (measures.Quarantined)
        {
            final["quarantined"] = s.Final.Quarantined;
            json["peakQuarantined"] = s.PeakQuarantined;
            json["peakQuarantinedTime"] = s.PeakQuarantinedTime is { } q ? RoundSeconds(q) : null;
        }
        return json;
    }

    /// <summary>The frames the growth rate was fitted over, and the periods R0 was worked out with; null for a run that did not take off.</summary>
    private static JsonObject? GrowthWindow(SideRun side)
    {
        var incubation = DiseaseRules.UsesIncubation(side.Config) ? side.Config.IncubationSeconds : 0;
        var fit = GrowthEstimate.Of(side.Rows, DiseaseRules.ImmuneCount(side.Config), side.Config.actorSecondsToGetCured, incubation);
        return fit is null ? null : new JsonObject
        {
            ["from"] = RoundSeconds(fit.From),
            ["to"] = RoundSeconds(fit.To),
            ["frames"] = fit.Frames,
            ["infectiousSeconds"] = side.Config.actorSecondsToGetCured,
            ["incubationSeconds"] = incubation,
        };
    }

    // Made once: options build their serializers on first use, which every run of an ensemble paid again.
    private static readonly JsonSerializerOptions ScenarioValueOptions = new()
    {
        Converters = { new ColorJsonConverter() },
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The scenario's fields as a scenario file writes them, so the block can be saved as one.</summary>
    public static JsonObject ScenarioValues(SimulationConfig config)
    {
        var options = ScenarioValueOptions;
        var values = new JsonObject();
        foreach (var field in typeof(SimulationConfig).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            values[field.GetCustomAttribute<System.Text.Json.Serialization.JsonPropertyNameAttribute>()?.Name ?? field.Name] = JsonSerializer.SerializeToNode(field.GetValue(config), field.FieldType, options);
        return values;
    }
}
