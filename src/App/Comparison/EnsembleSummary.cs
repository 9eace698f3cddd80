using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Comparison;

/// <summary>
/// What an ensemble came to: per side and outcome the mean with the 95 % confidence interval of that
/// mean and the percentiles of the runs themselves, the share of runs with a major outbreak (Wilson
/// interval), the effective R over time; across the sides the paired difference (left minus right, run
/// by run, as paired runs share their seeds) and the share of runs in which the left peak was lower.
/// </summary>
public sealed record EnsembleSummary(
    int RunsRequested,
    IReadOnlyList<EnsembleRow> Rows,
    EnsembleSummary.Side Left,
    EnsembleSummary.Side Right,
    double LeftPeakLowerShare)
{
    /// <summary>One outcome of a run, with the range its values can take.</summary>
    /// <param name="Key">Its name in ensemble.json and sweep.json.</param>
    /// <param name="Pick">Its value in a run, or null for a run that has none (no infection, no outbreak, no estimate).</param>
    /// <param name="Count">A count of agents: its interval is cut to 0..population.</param>
    /// <param name="Share">A share: its interval is cut to 0..1.</param>
    /// <param name="Needs">The measures a scenario must use for the outcome to be reported at all.</param>
    public sealed record Outcome(string Key, Func<SideSummary, double?> Pick, bool Count = false, bool Share = false, MeasureColumns Needs = default)
    {
        public bool ShownFor(MeasureColumns measures) => (!Needs.Vaccinated || measures.Vaccinated) && (!Needs.Quarantined || measures.Quarantined);
    }

    /// <summary>Every outcome the summaries report, in the order the files list them.</summary>
    public static readonly IReadOnlyList<Outcome> Outcomes =
    [
        new("peakInfected", s => s.PeakInfected, Count: true),
        // A run without any infection has no peak time; it does not count towards the mean.
        new("peakTime", s => s.PeakTime),
        new("outbreakPeakInfected", s => s.MajorOutbreak ? s.PeakInfected : null, Count: true),
        new("outbreakPeakTime", s => s.MajorOutbreak ? s.PeakTime : null),
        new("shareEverInfected", s => s.ShareEverInfected, Share: true),
        new("attackRate", s => Finite(s.AttackRate), Share: true),
        new("r0Growth", s => Finite(s.GrowthR0)),
        new("growthRate", s => Finite(s.GrowthRate)),
        // A run whose transmissions were not kept has no count of the first case's secondary cases.
        new("firstCaseSecondaryCases", s => Finite(s.R0)),
        new("finalExposed", s => s.Final.Exposed, Count: true),
        new("finalDead", s => s.Final.Dead, Count: true),
    ];

    /// <summary>
    /// The outcomes of the measures, reported after the others and only where a scenario of the runs
    /// uses the measure: a side without it counts 0 and has no time of a peak.
    /// </summary>
    public static readonly IReadOnlyList<Outcome> MeasureOutcomes =
    [
        new("finalVaccinated", s => s.Final.Vaccinated, Count: true, Needs: new MeasureColumns(true, false)),
        new("peakQuarantined", s => s.PeakQuarantined, Count: true, Needs: new MeasureColumns(false, true)),
        new("peakQuarantinedTime", s => s.PeakQuarantinedTime, Needs: new MeasureColumns(false, true)),
    ];

    /// <summary>The outcomes reported for runs whose scenarios use these measures.</summary>
    public static IEnumerable<Outcome> OutcomesFor(MeasureColumns measures) => Outcomes.Concat(MeasureOutcomes.Where(o => o.ShownFor(measures)));

    private static double? Finite(double v) => double.IsFinite(v) ? v : null;

    /// <summary>An outcome over the runs: the mean with its confidence interval, and the percentiles.</summary>
    public sealed record Stats(MeanInterval Mean, Spread Spread);

    /// <summary>The effective R of one window of the runs, over the runs in which a case began in it.</summary>
    public sealed record WindowStats(int Window, MeanInterval Mean, Spread Spread);

    public sealed record Side(IReadOnlyDictionary<string, Stats> Outcomes, BinomialShare MajorOutbreaks, IReadOnlyList<WindowStats> EffectiveR, long Population)
    {
        public MeanInterval PeakInfected => Outcomes["peakInfected"].Mean;
        public MeanInterval PeakTime => Outcomes["peakTime"].Mean;
        public MeanInterval OutbreakPeakInfected => Outcomes["outbreakPeakInfected"].Mean;
        public MeanInterval OutbreakPeakTime => Outcomes["outbreakPeakTime"].Mean;
        public MeanInterval ShareEverInfected => Outcomes["shareEverInfected"].Mean;
        public MeanInterval AttackRate => Outcomes["attackRate"].Mean;
        public MeanInterval GrowthR0 => Outcomes["r0Growth"].Mean;
        public MeanInterval GrowthRate => Outcomes["growthRate"].Mean;

        /// <summary>The secondary cases of the first case: cut short once the susceptibles run out.</summary>
        public MeanInterval R0 => Outcomes["firstCaseSecondaryCases"].Mean;

        /// <summary>The dead at the end of a run; 0 in every run of a scenario without deaths.</summary>
        public MeanInterval FinalDead => Outcomes["finalDead"].Mean;

        /// <summary>The exposed at the end of a run; 0 in every run of a scenario without an incubation.</summary>
        public MeanInterval FinalExposed => Outcomes["finalExposed"].Mean;

        /// <summary>The measures reported: those any scenario of the runs uses.</summary>
        public MeasureColumns Measures { get; init; }

        /// <summary>The vaccinated at the end of a run; reported where a scenario has a campaign.</summary>
        public MeanInterval FinalVaccinated => Outcomes["finalVaccinated"].Mean;

        /// <summary>The most agents in quarantine at once, and when; reported where a scenario has a quarantine.</summary>
        public MeanInterval PeakQuarantined => Outcomes["peakQuarantined"].Mean;

        public MeanInterval PeakQuarantinedTime => Outcomes["peakQuarantinedTime"].Mean;
    }

    /// <summary>Per outcome, the mean of left minus right over the runs in which both sides have a value.</summary>
    public IReadOnlyDictionary<string, MeanInterval> PairedDifference { get; init; } = new Dictionary<string, MeanInterval>();

    /// <summary>The runs in which the left side's peak was strictly lower, with the Wilson interval.</summary>
    public BinomialShare LeftPeakLower { get; init; }

    public static readonly string[] CsvSideColumns =
        ["peak_infected", "peak_time", "final_healthy", "final_infected", "final_healed", "share_ever_infected", "first_case_secondary_cases"];

    private static IEnumerable<string> EffectiveRColumns(string side) =>
        Enumerable.Range(0, Reproduction.WindowCount).Select(w => $"{side}_effective_r_{w:00}");

    public static readonly string CsvHeader = string.Join(",",
        new[] { "run", "seed" }
            .Concat(CsvSideColumns.Select(c => "left_" + c))
            .Concat(CsvSideColumns.Select(c => "right_" + c))
            .Concat(["left_final_exposed", "left_final_dead", "right_final_exposed", "right_final_dead"])
            .Concat(["left_growth_rate", "left_r0_growth", "left_attack_rate", "right_growth_rate", "right_r0_growth", "right_attack_rate"])
            .Concat(EffectiveRColumns("left"))
            .Concat(EffectiveRColumns("right")));

    /// <summary>runs.csv's header for runs with these measures: the measures' columns come after all the others.</summary>
    public static string CsvHeaderFor(MeasureColumns measures) =>
        CsvHeader
        + (measures.Vaccinated ? ",left_final_vaccinated,right_final_vaccinated" : "")
        + (measures.Quarantined ? ",left_peak_quarantined,left_peak_quarantined_time,right_peak_quarantined,right_peak_quarantined_time" : "");

    private static readonly MeasureColumns[] EveryMeasures = [default, new(true, false), new(false, true), new(true, true)];

    /// <param name="runsRequested">The runs asked for.</param>
    /// <param name="rows">The finished runs.</param>
    /// <param name="measures">The measures to report; by default those of the rows (a sweep passes those of all its values).</param>
    public static EnsembleSummary Of(int runsRequested, IReadOnlyList<EnsembleRow> rows, MeasureColumns? measures = null)
    {
        var shown = measures ?? MeasureColumns.Of(rows);
        var lower = BinomialShare.Wilson(rows.Count(r => r.LeftPeakLower), rows.Count);
        var population = rows.Count == 0 ? 0 : rows.Max(r => Math.Max(r.Left.Population, r.Right.Population));
        return new EnsembleSummary(
            runsRequested,
            rows,
            SideOf(rows.Select(r => r.Left).ToList()) with { Measures = shown },
            SideOf(rows.Select(r => r.Right).ToList()) with { Measures = shown },
            lower.Share)
        {
            LeftPeakLower = lower,
            PairedDifference = OutcomesFor(shown).ToDictionary(o => o.Key, o => MeanInterval.Of(rows
                .Select(r => (L: o.Pick(r.Left), R: o.Pick(r.Right)))
                .Where(p => p.L is not null && p.R is not null)
                .Select(p => p.L!.Value - p.R!.Value)
                .ToList()).Within(o.Share ? -1 : o.Count ? -population : double.NegativeInfinity, o.Share ? 1 : o.Count ? population : double.PositiveInfinity)),
        };
    }

    private static Side SideOf(IReadOnlyList<SideSummary> sides)
    {
        var population = sides.Count == 0 ? 0 : sides.Max(s => s.Population);
        var stats = Outcomes.Concat(MeasureOutcomes).ToDictionary(o => o.Key, o =>
        {
            var values = sides.Select(o.Pick).Where(v => v is not null).Select(v => v!.Value).ToList();
            // Counts and times are never below 0, shares never above 1 and counts never above the population.
            var high = o.Share ? 1 : o.Count ? population : double.PositiveInfinity;
            return new Stats(MeanInterval.Of(values).Within(0, high), Spread.Of(values));
        });
        var windows = sides.Select(s => s.EffectiveR.Count).DefaultIfEmpty(0).Max();
        var effective = Enumerable.Range(0, windows).Select(w =>
        {
            var values = sides.Where(s => w < s.EffectiveR.Count && double.IsFinite(s.EffectiveR[w])).Select(s => s.EffectiveR[w]).ToList();
            return new WindowStats(w, MeanInterval.Of(values).Within(0, double.PositiveInfinity), Spread.Of(values));
        }).ToList();
        return new Side(stats, BinomialShare.Wilson(sides.Count(s => s.MajorOutbreak), sides.Count), effective, population);
    }

    public bool Stopped => Rows.Count < RunsRequested;

    /// <param name="rows">The runs.</param>
    /// <param name="measures">The measures to give columns to; by default those of the rows.</param>
    public static string Csv(IReadOnlyList<EnsembleRow> rows, MeasureColumns? measures = null)
    {
        var shown = measures ?? MeasureColumns.Of(rows);
        var text = new StringBuilder(CsvHeaderFor(shown)).Append('\n');
        foreach (var r in rows)
        {
            text.Append(r.Run.ToString(CultureInfo.InvariantCulture)).Append(',').Append(r.Seed.ToString(CultureInfo.InvariantCulture));
            foreach (var s in new[] { r.Left, r.Right })
                text.Append(',').Append(s.PeakInfected.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(s.PeakTime is { } t ? RunExport.Seconds(t) : "")
                    .Append(',').Append(s.Final.Healthy.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(s.Final.Infected.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(s.Final.Healed.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(Share(s.ShareEverInfected))
                    .Append(',').Append(Share(s.R0));
            // Columns added later come after both sides, so the columns before them stay where they always were.
            foreach (var s in new[] { r.Left, r.Right })
                text.Append(',').Append(s.Final.Exposed.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(s.Final.Dead.ToString(CultureInfo.InvariantCulture));
            foreach (var s in new[] { r.Left, r.Right })
                text.Append(',').Append(Share(s.GrowthRate)).Append(',').Append(Share(s.GrowthR0)).Append(',').Append(Share(s.AttackRate));
            foreach (var s in new[] { r.Left, r.Right })
                for (var w = 0; w < Reproduction.WindowCount; w++)
                    text.Append(',').Append(w < s.EffectiveR.Count ? Share(s.EffectiveR[w]) : "");
            if (shown.Vaccinated)
                foreach (var s in new[] { r.Left, r.Right })
                    text.Append(',').Append(s.Final.Vaccinated.ToString(CultureInfo.InvariantCulture));
            if (shown.Quarantined)
                foreach (var s in new[] { r.Left, r.Right })
                    text.Append(',').Append(s.PeakQuarantined.ToString(CultureInfo.InvariantCulture))
                        .Append(',').Append(s.PeakQuarantinedTime is { } q ? RunExport.Seconds(q) : "");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads rows that <see cref="Csv"/> wrote, each with the columns before the ensemble's own (a
    /// sweep's value, for one); throws <see cref="FormatException"/> naming the line that is not one.
    /// </summary>
    public static List<(string[] Leading, EnsembleRow Row)> ParseCsv(string text, int leadingColumns = 0)
    {
        var lines = text.Split('\n');
        var header = lines[0].Split(',');
        var own = string.Join(",", header.Skip(leadingColumns));
        if (header.Length <= leadingColumns || !EveryMeasures.Any(m => CsvHeaderFor(m) == own))
            throw new FormatException("line 1 is not the header of an ensemble's runs.");
        var measures = EveryMeasures.First(m => CsvHeaderFor(m) == own);
        var rows = new List<(string[], EnsembleRow)>();
        for (var n = 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0 && n == lines.Length - 1) break;
            var c = lines[n].Split(',');
            if (c.Length != header.Length) throw new FormatException($"line {n + 1} has {c.Length} columns, not {header.Length}.");
            try
            {
                var at = leadingColumns;
                int Int() => int.Parse(c[at++], NumberStyles.Integer, CultureInfo.InvariantCulture);
                long Long() => long.Parse(c[at++], NumberStyles.Integer, CultureInfo.InvariantCulture);
                double Double() => double.Parse(c[at++], NumberStyles.Float, CultureInfo.InvariantCulture);
                double Optional() => c[at++] is { Length: > 0 } v ? double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : double.NaN;
                SideSummary Side()
                {
                    var peak = Long();
                    var time = c[at++] is { Length: > 0 } t ? double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture) : (double?)null;
                    var final = new CountRow(0, 0, Long(), Long(), Long());
                    var share = Double();
                    var r0 = Optional();
                    return new SideSummary(peak, time, 0, final, share, 0, r0);
                }
                var run = Int();
                var seed = Int();
                var left = Side();
                var right = Side();
                SideSummary WithDisease(SideSummary s) => s with { Final = s.Final with { Exposed = Long(), Dead = Long() } };
                left = WithDisease(left);
                right = WithDisease(right);
                SideSummary WithGrowth(SideSummary s) => s with { GrowthRate = Optional(), GrowthR0 = Optional(), AttackRate = Optional() };
                left = WithGrowth(left);
                right = WithGrowth(right);
                SideSummary WithEffectiveR(SideSummary s) =>
                    s with { EffectiveR = new ValueList<double>(Enumerable.Range(0, Reproduction.WindowCount).Select(_ => Optional()).ToList()) };
                left = WithEffectiveR(left);
                right = WithEffectiveR(right);
                SideSummary WithVaccinated(SideSummary s) => s with { Final = s.Final with { Vaccinated = Long() } };
                if (measures.Vaccinated) (left, right) = (WithVaccinated(left), WithVaccinated(right));
                SideSummary WithQuarantined(SideSummary s) => s with
                {
                    PeakQuarantined = Long(),
                    PeakQuarantinedTime = c[at++] is { Length: > 0 } q ? double.Parse(q, NumberStyles.Float, CultureInfo.InvariantCulture) : null,
                };
                if (measures.Quarantined) (left, right) = (WithQuarantined(left), WithQuarantined(right));
                rows.Add((c[..leadingColumns], new EnsembleRow(run, seed, left, right) { Measures = measures }));
            }
            catch (OverflowException)
            {
                throw new FormatException($"line {n + 1} holds a number out of range.");
            }
            catch (FormatException)
            {
                throw new FormatException($"line {n + 1} holds something that is not a number.");
            }
        }
        return rows;
    }

    public JsonObject ToJson(EnsembleSettings settings)
    {
        var windowSeconds = RunExport.RoundSeconds(RunRequest.FramesFor(settings.Seconds, settings.FrameDelta) * settings.FrameDelta) / Reproduction.WindowCount;
        var json = new JsonObject
        {
            ["left"] = new JsonObject { ["scenario"] = settings.LeftLabel, ["stats"] = SideJson(Left, windowSeconds) },
            ["right"] = new JsonObject { ["scenario"] = settings.RightLabel, ["stats"] = SideJson(Right, windowSeconds) },
            ["baseSeed"] = settings.BaseSeed,
            ["paired"] = settings.Paired,
            ["seconds"] = settings.Seconds,
            ["frameDelta"] = settings.FrameDelta,
            ["runsRequested"] = RunsRequested,
            ["runsFinished"] = Rows.Count,
            ["stopped"] = Stopped,
            ["leftPeakLowerShare"] = Number(LeftPeakLowerShare),
            ["leftPeakLower"] = ShareJson(LeftPeakLower),
            ["provenance"] = settings.Provenance?.DeepClone(),
            ["seeds"] = new JsonArray(Rows.Select(r => (JsonNode)r.Seed).ToArray()),
        };
        // Only runs that share their seeds differ by their scenarios alone, run by run.
        if (settings.Paired)
            json["pairedDifference"] = new JsonObject(PairedDifference.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)IntervalJson(p.Value))));
        return json;
    }

    /// <param name="side">The side's figures.</param>
    /// <param name="windowSeconds">The length of one window of the effective R, for its times; NaN leaves them out.</param>
    public static JsonObject SideJson(Side side, double windowSeconds = double.NaN)
    {
        var json = new JsonObject(OutcomesFor(side.Measures).Select(o => KeyValuePair.Create(o.Key, (JsonNode?)StatsJson(side.Outcomes[o.Key]))));
        json["population"] = side.Population;
        json["majorOutbreaks"] = ShareJson(side.MajorOutbreaks);
        json["majorOutbreaks"]!["threshold"] = SideSummary.MajorOutbreakShare;
        json["effectiveR"] = new JsonArray(side.EffectiveR.Select(w =>
        {
            var window = new JsonObject { ["window"] = w.Window };
            if (double.IsFinite(windowSeconds))
            {
                window["from"] = RunExport.RoundSeconds(w.Window * windowSeconds);
                window["to"] = RunExport.RoundSeconds((w.Window + 1) * windowSeconds);
            }
            foreach (var (k, v) in StatsJson(new Stats(w.Mean, w.Spread))) window[k] = v?.DeepClone();
            return (JsonNode)window;
        }).ToArray());
        return json;
    }

    public static JsonObject StatsJson(Stats stats)
    {
        var json = IntervalJson(stats.Mean);
        json["percentiles"] = new JsonObject(Spread.Names.Zip(stats.Spread.Values).Select(p => KeyValuePair.Create(p.First, Number(p.Second))));
        return json;
    }

    public static JsonObject IntervalJson(MeanInterval m) => new()
    {
        ["mean"] = Number(m.Mean),
        ["meanCiLow95"] = Number(m.Low),
        ["meanCiHigh95"] = Number(m.High),
        ["runs"] = m.Count,
    };

    public static JsonObject ShareJson(BinomialShare s) => new()
    {
        ["runs"] = s.Count,
        ["of"] = s.Of,
        ["share"] = Number(s.Share),
        ["wilsonLow95"] = Number(s.Low),
        ["wilsonHigh95"] = Number(s.High),
    };

    public static JsonNode? Number(double v) => double.IsFinite(v) ? Math.Round(v, 6) : null;

    private static string Share(double v) => double.IsFinite(v) ? Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture) : "";
}

/// <summary>
/// How an ensemble was run, for its summary file. The worker count is left out: the rows do not depend
/// on it, and an ensemble run in slices on several machines has no single one.
/// </summary>
public sealed record EnsembleSettings(string LeftLabel, string RightLabel, int BaseSeed, bool Paired, double Seconds, float FrameDelta)
{
    /// <summary>Where the runs came from (see <see cref="Provenance.RunProvenance"/>); null leaves it out.</summary>
    public JsonObject? Provenance { get; init; }
}
