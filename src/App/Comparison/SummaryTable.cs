using System.Globalization;
using System.Text;

namespace Vantor.App.Comparison;

/// <summary>The short tables the compare command prints: labels on the left, one column per side.</summary>
public static class SummaryTable
{
    public static string ForRun(RunResult run)
    {
        var l = run.Left;
        var r = run.Right;
        var rows = new List<(string, string, string)>
        {
            ("scenario", l.ScenarioLabel, r.ScenarioLabel),
            ("population", Int(l.Config.actorCount), Int(r.Config.actorCount)),
            ("peak infected", Int(l.Summary.PeakInfected), Int(r.Summary.PeakInfected)),
            ("time of peak (s)", Time(l.Summary.PeakTime), Time(r.Summary.PeakTime)),
            ("final healthy", Int(l.Summary.Final.Healthy), Int(r.Summary.Final.Healthy)),
            ("final infected", Int(l.Summary.Final.Infected), Int(r.Summary.Final.Infected)),
            ("final healed", Int(l.Summary.Final.Healed), Int(r.Summary.Final.Healed)),
            ("ever infected", Percent(l.Summary.ShareEverInfected), Percent(r.Summary.ShareEverInfected)),
        };
        return Format(rows);
    }

    public static string ForEnsemble(EnsembleSummary summary, ScenarioChoice left, ScenarioChoice right)
    {
        var rows = new List<(string, string, string)>
        {
            ("scenario", left.Label, right.Label),
            ("peak infected", Interval(summary.Left.PeakInfected, "0.0"), Interval(summary.Right.PeakInfected, "0.0")),
            ("time of peak (s)", Interval(summary.Left.PeakTime, "0.00"), Interval(summary.Right.PeakTime, "0.00")),
            ("ever infected (%)", Interval(Scale(summary.Left.ShareEverInfected), "0.0"), Interval(Scale(summary.Right.ShareEverInfected), "0.0")),
        };
        var lower = summary.Rows.Count(r => r.LeftPeakLower);
        return Format(rows)
            + $"left peak lower in {Percent(summary.LeftPeakLowerShare)} of runs ({lower} of {summary.Rows.Count}); mean [95 % interval]\n";
    }

    private static string Format(List<(string Label, string Left, string Right)> rows)
    {
        var labelWidth = rows.Max(r => r.Label.Length) + 2;
        var leftWidth = Math.Max(rows.Max(r => r.Left.Length), 4) + 3;
        var text = new StringBuilder();
        text.Append(new string(' ', labelWidth)).Append("left".PadRight(leftWidth)).Append("right\n");
        foreach (var (label, left, right) in rows)
            text.Append(label.PadRight(labelWidth)).Append(left.PadRight(leftWidth)).Append(right).Append('\n');
        return text.ToString();
    }

    private static MeanInterval Scale(MeanInterval m) => m with { Mean = m.Mean * 100, Low = m.Low * 100, High = m.High * 100 };

    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Time(double? t) => t is { } v ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
    private static string Percent(double share) => double.IsFinite(share) ? (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-";

    private static string Interval(MeanInterval m, string format) =>
        m.Count == 0 ? "-" : $"{m.Mean.ToString(format, CultureInfo.InvariantCulture)} [{m.Low.ToString(format, CultureInfo.InvariantCulture)}, {m.High.ToString(format, CultureInfo.InvariantCulture)}]";
}
