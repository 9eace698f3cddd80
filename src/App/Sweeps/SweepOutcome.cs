using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vantor.App.Comparison;

namespace Vantor.App.Sweeps;

/// <summary>
/// What a sweep came to: per value the rows of its ensemble's finished runs; and the files a sweep is
/// written as: runs.csv (every run, with its value), sweep.csv and sweep.json (per value the mean and
/// 95 % confidence interval of the mean of every outcome, the share of runs with a major outbreak, and
/// how often the peak was lower than the reference's), and sweep.png.
/// </summary>
public sealed record SweepOutcome(SweepSettings Settings, IReadOnlyList<IReadOnlyList<EnsembleRow>> RowsByValue)
{
    public const string RowsFileName = "runs.csv";
    public const string CsvFileName = "sweep.csv";
    public const string JsonFileName = "sweep.json";
    public const string PlotFileName = "sweep.png";

    /// <summary>The outcomes after the first three, each as its mean and the 95 % confidence interval of that mean.</summary>
    private static readonly (string Column, string Key)[] MoreOutcomes =
    [
        ("r0_growth", "r0Growth"), ("first_case_secondary_cases", "firstCaseSecondaryCases"), ("attack_rate", "attackRate"),
        ("outbreak_peak_infected", "outbreakPeakInfected"), ("outbreak_peak_time", "outbreakPeakTime"),
    ];

    private static string Triple(string name) => $"{name}_mean,{name}_mean_ci_low95,{name}_mean_ci_high95";

    public static readonly string CsvHeader =
        $"value,runs,{Triple("peak_infected")},{Triple("peak_time")},{Triple("share_ever_infected")},peak_lower_than_reference_share," +
        $"{Triple("final_exposed")},{Triple("final_dead")}," +
        "major_outbreak_share,major_outbreak_wilson_low95,major_outbreak_wilson_high95," +
        string.Join(",", MoreOutcomes.Select(o => Triple(o.Column)));

    /// <summary>The outcomes of the measures, after all the others, where a scenario of the sweep uses them.</summary>
    private static (string Column, string Key)[] MeasureOutcomes(MeasureColumns measures) =>
    [
        .. measures.Vaccinated ? new[] { ("final_vaccinated", "finalVaccinated") } : [],
        .. measures.Quarantined ? new[] { ("peak_quarantined", "peakQuarantined"), ("peak_quarantined_time", "peakQuarantinedTime") } : [],
    ];

    /// <summary>sweep.csv's header for a sweep whose scenarios use these measures.</summary>
    public static string CsvHeaderFor(MeasureColumns measures) =>
        CsvHeader + string.Concat(MeasureOutcomes(measures).Select(o => "," + Triple(o.Column)));

    /// <summary>The measures any run of the sweep used: every value reports them, so that the files have one set of columns.</summary>
    public MeasureColumns Measures => MeasureColumns.Of(RowsByValue.SelectMany(r => r));

    /// <summary>Where the runs came from (see <see cref="Provenance.RunProvenance"/>); null leaves it out.</summary>
    public JsonObject? Provenance { get; init; }

    public int RunsFinished => RowsByValue.Sum(r => r.Count);

    public bool Stopped => RunsFinished < Settings.RunsRequested;

    /// <summary>Per value, the ensemble's summary (the swept scenario is the left side, the reference the right).</summary>
    public IReadOnlyList<EnsembleSummary> Summaries
    {
        get
        {
            var measures = Measures;
            return RowsByValue.Select(rows => EnsembleSummary.Of(Settings.RunsPerValue, rows, measures)).ToList();
        }
    }

    /// <summary>Every run's row after the value it ran with, as runs.csv holds them.</summary>
    public static string RowsCsv(SweepSettings settings, IReadOnlyList<IReadOnlyList<EnsembleRow>> rowsByValue)
    {
        var measures = MeasureColumns.Of(rowsByValue.SelectMany(r => r));
        var text = new StringBuilder("value,").Append(EnsembleSummary.CsvHeaderFor(measures)).Append('\n');
        for (var v = 0; v < rowsByValue.Count; v++)
        {
            var block = EnsembleSummary.Csv(rowsByValue[v], measures);
            foreach (var line in block.Split('\n').Skip(1).Where(l => l.Length > 0))
                text.Append(SweepValues.Format(settings.Values[v])).Append(',').Append(line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Reads runs.csv back into rows per value; throws <see cref="FormatException"/> on a row of another value.</summary>
    public static List<EnsembleRow>[] ParseRowsCsv(SweepSettings settings, string text)
    {
        var byValue = settings.Values.Select(_ => new List<EnsembleRow>()).ToArray();
        var index = settings.Values.Select((v, i) => (SweepValues.Format(v), i)).ToDictionary(p => p.Item1, p => p.i);
        foreach (var (leading, row) in EnsembleSummary.ParseCsv(text, leadingColumns: 1))
        {
            if (!index.TryGetValue(leading[0], out var v)) throw new FormatException($"a row has the value {leading[0]}, which the sweep does not.");
            byValue[v].Add(row);
        }
        return byValue;
    }

    public IReadOnlyList<string> WriteInto(string folder)
    {
        var summaries = Summaries;
        var written = new List<string>();
        void Text(string name, string text)
        {
            File.WriteAllText(Path.Combine(folder, name), text, new UTF8Encoding(false));
            written.Add(name);
        }
        Text(RowsFileName, RowsCsv(Settings, RowsByValue));
        Text(CsvFileName, Csv(summaries));
        Text(JsonFileName, Json(summaries).ToJsonString(EnsembleOutcome.JsonOptions) + "\n");
        if (RunsFinished > 0)
        {
            File.WriteAllBytes(Path.Combine(folder, PlotFileName), SweepPlot.Render(Settings, summaries));
            written.Add(PlotFileName);
        }
        return written;
    }

    private string Csv(IReadOnlyList<EnsembleSummary> summaries)
    {
        var measures = Measures;
        var text = new StringBuilder(CsvHeaderFor(measures)).Append('\n');
        for (var v = 0; v < summaries.Count; v++)
        {
            var s = summaries[v];
            text.Append(SweepValues.Format(Settings.Values[v])).Append(',').Append(s.Rows.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var m in new[] { s.Left.PeakInfected, s.Left.PeakTime, s.Left.ShareEverInfected })
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
            text.Append(',').Append(Number(s.LeftPeakLowerShare));
            foreach (var m in new[] { s.Left.FinalExposed, s.Left.FinalDead })
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
            var outbreaks = s.Left.MajorOutbreaks;
            text.Append(',').Append(Number(outbreaks.Share)).Append(',').Append(Number(outbreaks.Low)).Append(',').Append(Number(outbreaks.High));
            foreach (var m in MoreOutcomes.Concat(MeasureOutcomes(measures)).Select(o => s.Left.Outcomes[o.Key].Mean))
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
            text.Append('\n');
        }
        return text.ToString();
    }

    private JsonObject Json(IReadOnlyList<EnsembleSummary> summaries)
    {
        var json = Settings.ToJson();
        json["runsRequested"] = Settings.RunsRequested;
        json["runsFinished"] = RunsFinished;
        json["stopped"] = Stopped;
        json["provenance"] = Provenance?.DeepClone();
        json["results"] = new JsonArray(summaries.Select((s, v) => (JsonNode)new JsonObject
        {
            ["value"] = Settings.Values[v],
            ["runs"] = s.Rows.Count,
            ["stats"] = EnsembleSummary.SideJson(s.Left),
            ["reference"] = EnsembleSummary.SideJson(s.Right),
            ["peakLowerThanReferenceShare"] = EnsembleSummary.Number(s.LeftPeakLowerShare),
            ["peakLowerThanReference"] = EnsembleSummary.ShareJson(s.LeftPeakLower),
        }).ToArray());
        return json;
    }

    private static string Number(double v) => double.IsFinite(v) ? Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture) : "";
}
