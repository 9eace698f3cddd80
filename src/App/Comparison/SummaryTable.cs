using System.Globalization;
using Spectre.Console;

namespace Vantor.App.Comparison;

/// <summary>The short tables the analysis commands print: labels on the left, one column per side or value.</summary>
public static class SummaryTable
{
    public static string ForRun(RunResult run)
    {
        var l = run.Left;
        var r = run.Right;
        List<IReadOnlyList<string>> rows =
        [
            ["scenario", l.ScenarioLabel, r.ScenarioLabel],
            ["population", Int(l.Config.actorCount), Int(r.Config.actorCount)],
            ["peak infected", Int(l.Summary.PeakInfected), Int(r.Summary.PeakInfected)],
            ["time of peak (s)", Time(l.Summary.PeakTime), Time(r.Summary.PeakTime)],
            ["final healthy", Int(l.Summary.Final.Healthy), Int(r.Summary.Final.Healthy)],
            ["final infected", Int(l.Summary.Final.Infected), Int(r.Summary.Final.Infected)],
            ["final healed", Int(l.Summary.Final.Healed), Int(r.Summary.Final.Healed)],
        ];
        // Only a comparison with an incubation or deaths on either side has these to tell.
        if (RunExport.HasDiseaseColumns(l.Config) || RunExport.HasDiseaseColumns(r.Config))
        {
            rows.Add(["final exposed", Int(l.Summary.Final.Exposed), Int(r.Summary.Final.Exposed)]);
            rows.Add(["final dead", Int(l.Summary.Final.Dead), Int(r.Summary.Final.Dead)]);
        }
        rows.Add(["ever infected", Percent(l.Summary.ShareEverInfected), Percent(r.Summary.ShareEverInfected)]);
        rows.Add(["R0 (first case)", Number(l.Summary.R0), Number(r.Summary.R0)]);
        return Render(["", "left", "right"], rows);
    }

    public static string ForEnsemble(EnsembleSummary summary, string leftLabel, string rightLabel)
    {
        var lower = summary.Rows.Count(r => r.LeftPeakLower);
        return Render(["", "left", "right"],
            [
                ["scenario", leftLabel, rightLabel],
                ["peak infected", Interval(summary.Left.PeakInfected, "0.0"), Interval(summary.Right.PeakInfected, "0.0")],
                ["time of peak (s)", Interval(summary.Left.PeakTime, "0.00"), Interval(summary.Right.PeakTime, "0.00")],
                ["ever infected (%)", Interval(Scale(summary.Left.ShareEverInfected), "0.0"), Interval(Scale(summary.Right.ShareEverInfected), "0.0")],
                ["R0 (first case)", Interval(summary.Left.R0, "0.00"), Interval(summary.Right.R0, "0.00")],
                .. DeadRow(summary),
            ])
            + $"left peak lower in {Percent(summary.LeftPeakLowerShare)} of runs ({lower} of {summary.Rows.Count}); mean [95 % interval]\n";
    }

    /// <summary>The dead at the end, for an ensemble in which any run ended with any.</summary>
    private static IEnumerable<IReadOnlyList<string>> DeadRow(EnsembleSummary summary) =>
        summary.Rows.Any(r => r.Left.Final.Dead > 0 || r.Right.Final.Dead > 0)
            ? [["final dead", Interval(summary.Left.FinalDead, "0.0"), Interval(summary.Right.FinalDead, "0.0")]]
            : [];

    /// <summary>A table of any shape, as plain text: no border, columns padded, every cell on one line.</summary>
    public static string Render(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var table = new Table().Border(TableBorder.None).ShowHeaders();
        foreach (var h in header) table.AddColumn(new TableColumn(Markup.Escape(h)).NoWrap().PadLeft(0).PadRight(3));
        foreach (var row in rows) table.AddRow(row.Select(c => (Spectre.Console.Rendering.IRenderable)new Text(c)).ToArray());
        var text = new StringWriter(CultureInfo.InvariantCulture);
        ConsoleOutput.For(text, terminal: false).Write(table);
        // The table pads every line to its full width; the trailing blanks carry nothing.
        return string.Concat(text.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).Select(l => l + "\n"));
    }

    private static MeanInterval Scale(MeanInterval m) => m with { Mean = m.Mean * 100, Low = m.Low * 100, High = m.High * 100 };

    private static string Number(double v) => double.IsFinite(v) ? v.ToString("0.##", CultureInfo.InvariantCulture) : "-";

    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Time(double? t) => t is { } v ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
    private static string Percent(double share) => double.IsFinite(share) ? (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-";

    public static string Interval(MeanInterval m, string format) =>
        m.Count == 0 ? "-" : $"{m.Mean.ToString(format, CultureInfo.InvariantCulture)} [{m.Low.ToString(format, CultureInfo.InvariantCulture)}, {m.High.ToString(format, CultureInfo.InvariantCulture)}]";
}
