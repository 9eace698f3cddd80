using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantor.App.Comparison;

/// <summary>
/// What an ensemble came to: per side the mean and 95 % interval of the peak, of its time and of the
/// share ever infected, and the share of runs in which the left side's peak was lower.
/// </summary>
public sealed record EnsembleSummary(
    int RunsRequested,
    IReadOnlyList<EnsembleRow> Rows,
    EnsembleSummary.Side Left,
    EnsembleSummary.Side Right,
    double LeftPeakLowerShare)
{
    public sealed record Side(MeanInterval PeakInfected, MeanInterval PeakTime, MeanInterval ShareEverInfected, MeanInterval R0)
    {
        /// <summary>The dead at the end of a run; 0 in every run of a scenario without deaths.</summary>
        public MeanInterval FinalDead { get; init; }

        /// <summary>The exposed at the end of a run; 0 in every run of a scenario without an incubation.</summary>
        public MeanInterval FinalExposed { get; init; }
    }

    public const string CsvHeader =
        "run,seed,left_peak_infected,left_peak_time,left_final_healthy,left_final_infected,left_final_healed,left_share_ever_infected,left_r0," +
        "right_peak_infected,right_peak_time,right_final_healthy,right_final_infected,right_final_healed,right_share_ever_infected,right_r0," +
        "left_final_exposed,left_final_dead,right_final_exposed,right_final_dead";

    /// <summary>The columns of <see cref="CsvHeader"/>.</summary>
    private const int CsvColumns = 20;

    public static EnsembleSummary Of(int runsRequested, IReadOnlyList<EnsembleRow> rows) => new(
        runsRequested,
        rows,
        SideOf(rows.Select(r => r.Left).ToList()),
        SideOf(rows.Select(r => r.Right).ToList()),
        rows.Count == 0 ? double.NaN : rows.Count(r => r.LeftPeakLower) / (double)rows.Count);

    // Counts and times are never below 0, so neither is the part of an interval that can hold them.
    private static Side SideOf(IReadOnlyList<SideSummary> sides) => new(
        Within(MeanInterval.Of(sides.Select(s => (double)s.PeakInfected).ToList()), 0, double.PositiveInfinity),
        // A run without any infection has no peak time; it does not count towards the mean.
        Within(MeanInterval.Of(sides.Where(s => s.PeakTime is not null).Select(s => s.PeakTime!.Value).ToList()), 0, double.PositiveInfinity),
        Within(MeanInterval.Of(sides.Select(s => s.ShareEverInfected).ToList()), 0, 1),
        // A run whose transmissions were not kept has no R0.
        Within(MeanInterval.Of(sides.Where(s => double.IsFinite(s.R0)).Select(s => s.R0).ToList()), 0, double.PositiveInfinity))
    {
        FinalDead = Within(MeanInterval.Of(sides.Select(s => (double)s.Final.Dead).ToList()), 0, double.PositiveInfinity),
        FinalExposed = Within(MeanInterval.Of(sides.Select(s => (double)s.Final.Exposed).ToList()), 0, double.PositiveInfinity),
    };

    /// <summary>A share lies between 0 and 1, so the part of its interval outside cannot hold it and is cut off.</summary>
    private static MeanInterval Within(MeanInterval m, double low, double high) =>
        m.Count == 0 ? m : m with { Low = Math.Max(low, m.Low), High = Math.Min(high, m.High) };

    public bool Stopped => Rows.Count < RunsRequested;

    public static string Csv(IReadOnlyList<EnsembleRow> rows)
    {
        var text = new StringBuilder(CsvHeader).Append('\n');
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
                    .Append(',').Append(double.IsFinite(s.R0) ? Share(s.R0) : "");
            // The disease columns come after both sides, so the columns before them stay where they always were.
            foreach (var s in new[] { r.Left, r.Right })
                text.Append(',').Append(s.Final.Exposed.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(s.Final.Dead.ToString(CultureInfo.InvariantCulture));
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
        if (header.Length != leadingColumns + CsvColumns || string.Join(",", header.Skip(leadingColumns)) != CsvHeader)
            throw new FormatException("line 1 is not the header of an ensemble's runs.");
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
                SideSummary Side()
                {
                    var peak = Long();
                    var time = c[at++] is { Length: > 0 } t ? double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture) : (double?)null;
                    var final = new CountRow(0, 0, Long(), Long(), Long());
                    var share = Double();
                    var r0 = c[at++] is { Length: > 0 } r ? double.Parse(r, NumberStyles.Float, CultureInfo.InvariantCulture) : double.NaN;
                    return new SideSummary(peak, time, 0, final, share, 0, r0);
                }
                var run = Int();
                var seed = Int();
                var left = Side();
                var right = Side();
                SideSummary WithDisease(SideSummary s) => s with { Final = s.Final with { Exposed = Long(), Dead = Long() } };
                left = WithDisease(left);
                right = WithDisease(right);
                rows.Add((c[..leadingColumns], new EnsembleRow(run, seed, left, right)));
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

    public JsonObject ToJson(EnsembleSettings settings) => new()
    {
        ["left"] = new JsonObject { ["scenario"] = settings.LeftLabel, ["stats"] = SideJson(Left) },
        ["right"] = new JsonObject { ["scenario"] = settings.RightLabel, ["stats"] = SideJson(Right) },
        ["baseSeed"] = settings.BaseSeed,
        ["paired"] = settings.Paired,
        ["seconds"] = settings.Seconds,
        ["frameDelta"] = settings.FrameDelta,
        ["runsRequested"] = RunsRequested,
        ["runsFinished"] = Rows.Count,
        ["stopped"] = Stopped,
        ["leftPeakLowerShare"] = Number(LeftPeakLowerShare),
    };

    public static JsonObject SideJson(Side side) => new()
    {
        ["peakInfected"] = IntervalJson(side.PeakInfected),
        ["peakTime"] = IntervalJson(side.PeakTime),
        ["shareEverInfected"] = IntervalJson(side.ShareEverInfected),
        ["r0"] = IntervalJson(side.R0),
        ["finalExposed"] = IntervalJson(side.FinalExposed),
        ["finalDead"] = IntervalJson(side.FinalDead),
    };

    public static JsonObject IntervalJson(MeanInterval m) => new()
    {
        ["mean"] = Number(m.Mean),
        ["low95"] = Number(m.Low),
        ["high95"] = Number(m.High),
        ["runs"] = m.Count,
    };

    public static JsonNode? Number(double v) => double.IsFinite(v) ? Math.Round(v, 6) : null;

    private static string Share(double v) => Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture);
}

/// <summary>
/// How an ensemble was run, for its summary file. The worker count is left out: the rows do not depend
/// on it, and an ensemble run in slices on several machines has no single one.
/// </summary>
public sealed record EnsembleSettings(string LeftLabel, string RightLabel, int BaseSeed, bool Paired, double Seconds, float FrameDelta);
