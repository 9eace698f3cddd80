/*
 * Turns the results of two-sided epidemic runs into plain text tables. ForRun sets one run's left
 * and right figures side by side; ForEnsemble does the same with means and intervals over several
 * runs, plus a column of paired differences on request. Both build rows of already formatted
 * strings, add some rows only where the data calls for them, and pass them to Render, which aligns
 * the columns. The formatting helpers use the invariant culture, so the text does not change with
 * the machine's locale. The class keeps no state between calls.
 */
using System.Globalization;
using Spectre.Console;
using Vantor.App.Comparison.Statistics;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>The short tables the analysis commands print: labels on the left, one column per side or value.</summary>
public static class SummaryTable
{
    /// <summary>
    /// Optional rows and the longer peak label are decided for both sides at once: if either side
    /// needs one, both columns show it, so the figures stay comparable line by line.
    /// </summary>
    public static string ForRun(RunResult run)
    {
        var l = run.Left;
        var r = run.Right;
        // The attack rate, R0 and growth rate rows read from this one estimate per side; the other
        // figures come straight from Summary.
        var le = l.Estimated();
        var re = r.Estimated();
        List<IReadOnlyList<string>> rows =
        [
            ["scenario", l.ScenarioLabel, r.ScenarioLabel],
            ["population", Int(l.Config.actorCount), Int(r.Config.actorCount)],
            [DiseaseRules.UsesIncubation(l.Config) || DiseaseRules.UsesIncubation(r.Config) ? "peak infected (exposed not counted)" : "peak infected",
                Int(l.Summary.PeakInfected), Int(r.Summary.PeakInfected)],
            ["time of peak (s)", Time(l.Summary.PeakTime), Time(r.Summary.PeakTime)],
            ["final healthy", Int(l.Summary.Final.Healthy), Int(r.Summary.Final.Healthy)],
            ["final infected", Int(l.Summary.Final.Infected), Int(r.Summary.Final.Infected)],
            ["final healed", Int(l.Summary.Final.Healed), Int(r.Summary.Final.Healed)],
        ];
        // Only a comparison with an incubation or deaths on either side has these to tell.
        if (RunExport.HasDiseaseColumns(l.Config) || RunExport.HasDiseaseColumns(r.Config))
        {
            // One condition adds both rows, so a comparison with deaths but no incubation still
            // prints its exposed counts.
            rows.Add(["final exposed", Int(l.Summary.Final.Exposed), Int(r.Summary.Final.Exposed)]);
            rows.Add(["final dead", Int(l.Summary.Final.Dead), Int(r.Summary.Final.Dead)]);
        }
        rows.Add(["ever infected (% of population)", Percent(l.Summary.ShareEverInfected), Percent(r.Summary.ShareEverInfected)]);
        if (DiseaseRules.UsesImmunity(l.Config) || DiseaseRules.UsesImmunity(r.Config))
            rows.Add(["attack rate (% of non-immune)", Percent(le.AttackRate), Percent(re.AttackRate)]);
        // An estimate that is not finite prints as "-", so the row stays even when a side has no
        // usable growth figure.
        rows.Add(["R0 by growth rate", Number(le.GrowthR0), Number(re.GrowthR0)]);
        rows.Add(["growth rate r (1/s)", Number(le.GrowthRate), Number(re.GrowthRate)]);
        rows.Add(["secondary cases of the first case", Number(l.Summary.R0), Number(r.Summary.R0)]);
        return Render(["", "left", "right"], rows);
    }

    public static string ForEnsemble(EnsembleSummary summary, string leftLabel, string rightLabel, bool paired = false)
    {
        var l = summary.Left;
        var r = summary.Right;
        // The share is a fraction, shown as a percentage with at most two decimals: 0.125 would
        // read "12.5". The row label and the footer use the same text and so cannot disagree.
        var threshold = (SideSummary.MajorOutbreakShare * 100).ToString("0.##", CultureInfo.InvariantCulture);
        // Paired runs share their seeds, so left minus right run by run is the effect of the scenarios alone.
        string Diff(string key, string format, double scale = 1) =>
            Interval(Scaled(summary.PairedDifference[key], scale), format);
        // A row gets its fourth cell only when paired is set, which matches the three or four
        // headers passed to Render below. A new row must do the same, because Spectre.Console
        // throws when a row has more cells than the table has columns. Diff runs only in the
        // paired case, so PairedDifference needs its keys only then.
        List<IReadOnlyList<string>> rows =
        [
            ["scenario", leftLabel, rightLabel, .. paired ? new[] { "left - right (paired)" } : []],
            ["population", Int(l.Population), Int(r.Population), .. paired ? new[] { "" } : []],
            [$"major outbreaks (> {threshold} % ever infected)", Share(l.MajorOutbreaks), Share(r.MajorOutbreaks), .. paired ? new[] { "" } : []],
            ["peak infected, all runs", Interval(l.PeakInfected, "0.0"), Interval(r.PeakInfected, "0.0"), .. paired ? new[] { Diff("peakInfected", "0.0") } : []],
            ["time of peak (s), all runs", Interval(l.PeakTime, "0.00"), Interval(r.PeakTime, "0.00"), .. paired ? new[] { Diff("peakTime", "0.00") } : []],
            ["peak infected, outbreaks", Interval(l.OutbreakPeakInfected, "0.0"), Interval(r.OutbreakPeakInfected, "0.0"),
                .. paired ? new[] { Diff("outbreakPeakInfected", "0.0") } : []],
            ["time of peak (s), outbreaks", Interval(l.OutbreakPeakTime, "0.00"), Interval(r.OutbreakPeakTime, "0.00"),
                .. paired ? new[] { Diff("outbreakPeakTime", "0.00") } : []],
            ["ever infected (% of population)", Interval(Scaled(l.ShareEverInfected, 100), "0.0"), Interval(Scaled(r.ShareEverInfected, 100), "0.0"),
                .. paired ? new[] { Diff("shareEverInfected", "0.0", 100) } : []],
            ["R0 by growth rate", Interval(l.GrowthR0, "0.00"), Interval(r.GrowthR0, "0.00"), .. paired ? new[] { Diff("r0Growth", "0.00") } : []],
            ["secondary cases of the first case", Interval(l.R0, "0.00"), Interval(r.R0, "0.00"),
                .. paired ? new[] { Diff("firstCaseSecondaryCases", "0.00") } : []],
        ];
        // Without immunity the two rates are equal and the row would repeat the one above, so it
        // needs a run where they differ. Index 8 is the place right after "ever infected" (index
        // 7) and before "R0 by growth rate"; adding or removing a row above means changing this
        // number.
        if (summary.Rows.Any(x => x.Left.AttackRate != x.Left.ShareEverInfected || x.Right.AttackRate != x.Right.ShareEverInfected))
            rows.Insert(8, ["attack rate (% of non-immune)", Interval(Scaled(l.AttackRate, 100), "0.0"), Interval(Scaled(r.AttackRate, 100), "0.0"),
                .. paired ? new[] { Diff("attackRate", "0.0", 100) } : []]);
        // This looks at the outcomes, not the configuration: a single run on either side that ends
        // with someone exposed is enough, and if none does the row is left out. The same holds for
        // the dead below.
        if (summary.Rows.Any(x => x.Left.Final.Exposed > 0 || x.Right.Final.Exposed > 0))
            rows.Add(["final exposed", Interval(l.FinalExposed, "0.0"), Interval(r.FinalExposed, "0.0"), .. paired ? new[] { Diff("finalExposed", "0.0") } : []]);
        if (summary.Rows.Any(x => x.Left.Final.Dead > 0 || x.Right.Final.Dead > 0))
            rows.Add(["final dead", Interval(l.FinalDead, "0.0"), Interval(r.FinalDead, "0.0"), .. paired ? new[] { Diff("finalDead", "0.0") } : []]);
        if (l.Measures.Vaccinated)
            rows.Add(["final vaccinated", Interval(l.FinalVaccinated, "0.0"), Interval(r.FinalVaccinated, "0.0"),
                .. paired ? new[] { Diff("finalVaccinated", "0.0") } : []]);
        if (l.Measures.Quarantined)
        {
            rows.Add(["peak quarantined", Interval(l.PeakQuarantined, "0.0"), Interval(r.PeakQuarantined, "0.0"),
                .. paired ? new[] { Diff("peakQuarantined", "0.0") } : []]);
            rows.Add(["time of peak quarantined (s)", Interval(l.PeakQuarantinedTime, "0.00"), Interval(r.PeakQuarantinedTime, "0.00"),
                .. paired ? new[] { Diff("peakQuarantinedTime", "0.00") } : []]);
        }
        // With a single run Interval prints the bare mean, so the legend must not promise
        // brackets.
        var note = summary.Rows.Count > 1
            ? "mean [95 % confidence interval of the mean]; the runs' percentiles are in ensemble.json\n"
            : "one run: no interval\n";
        // The fourth header is empty because the "scenario" row already names the paired column.
        // Render ends its last line with a line break, so the footer lines can be appended
        // directly.
        return Render(paired ? ["", "left", "right", ""] : ["", "left", "right"], rows)
            + LowerLine(summary.LeftPeakLower)
            + $"outbreaks: runs with more than {threshold} % of the population ever infected; R0 by growth rate from the cases' early growth\n"
            + note;
    }

    /// <summary>
    /// Below two runs only the count is printed. With 7 of 10, Low 0.397 and High 0.892 the line
    /// reads "7 of 10 runs: 70.0 % [39.7, 89.2]".
    /// </summary>
    private static string LowerLine(BinomialShare s) =>
        s.Of < 2 ? $"left peak lower in {s.Count} of {s.Of} runs\n"
        : $"left peak lower in {s.Count} of {s.Of} runs: {(s.Share * 100).ToString("0.0", CultureInfo.InvariantCulture)} % " +
          $"[{(s.Low * 100).ToString("0.0", CultureInfo.InvariantCulture)}, {(s.High * 100).ToString("0.0", CultureInfo.InvariantCulture)}] (Wilson 95 % interval)\n";

    /// <summary>k of n, the share and its Wilson 95 % interval.</summary>
    public static string Share(BinomialShare s) =>
        s.Of == 0 ? "-"
        : s.Of == 1 ? $"{s.Count} of {s.Of}"
        : $"{s.Count} of {s.Of}: {(s.Share * 100).ToString("0.0", CultureInfo.InvariantCulture)} % " +
          $"[{(s.Low * 100).ToString("0.0", CultureInfo.InvariantCulture)}, {(s.High * 100).ToString("0.0", CultureInfo.InvariantCulture)}]";

    /// <summary>A table of any shape, as plain text: no border, columns padded, every cell on one line.</summary>
    public static string Render(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var table = new Table().Border(TableBorder.None).ShowHeaders();
        // A column header is parsed as Spectre markup, so square brackets in it must be escaped.
        // The right padding of 3 is what separates the columns, since there is no border.
        foreach (var h in header) table.AddColumn(new TableColumn(Markup.Escape(h)).NoWrap().PadLeft(0).PadRight(3));
        // Text takes its string literally, unlike markup. Cells such as "12.0 [10.5, 13.5]" depend
        // on this, as their brackets would otherwise be read as style tags.
        foreach (var row in rows) table.AddRow(row.Select(c => (Spectre.Console.Rendering.IRenderable)new Text(c)).ToArray());
        // The table is drawn into memory so that its lines can be cleaned before they are
        // returned. Lines left empty by the trimming are dropped, so a row of blank cells would
        // vanish.
        var text = new StringWriter(CultureInfo.InvariantCulture);
        ConsoleOutput.For(text, terminal: false).Write(table);
        // The table pads every line to its full width; the trailing blanks carry nothing.
        return string.Concat(text.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).Select(l => l + "\n"));
    }

    /// <summary>
    /// Gives a scaled copy and leaves the run count alone, so Interval still sees whether there is
    /// an interval: 0.25 [0.2, 0.3] times 100 becomes 25 [20, 30]. The scale must be positive, or
    /// Low and High would change places.
    /// </summary>
    public static MeanInterval Scaled(MeanInterval m, double scale) => m with { Mean = m.Mean * scale, Low = m.Low * scale, High = m.High * scale };

    /// <summary>
    /// Up to two decimals without trailing zeros: 2.50 gives "2.5" and 3 gives "3".
    /// </summary>
    private static string Number(double v) => double.IsFinite(v) ? v.ToString("0.##", CultureInfo.InvariantCulture) : "-";

    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Null means there is no time to show and gives "-"; a time of zero is a real value and prints
    /// "0.00".
    /// </summary>
    private static string Time(double? t) => t is { } v ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
    /// <summary>
    /// Expects a fraction, not a percentage: 0.256 gives "25.6 %". NaN and infinity give "-".
    /// </summary>
    private static string Percent(double share) => double.IsFinite(share) ? (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-";

    /// <summary>The mean and its interval; the mean alone where there is no interval (a single run).</summary>
    public static string Interval(MeanInterval m, string format) =>
        m.Count == 0 ? "-" : !m.HasInterval ? m.Mean.ToString(format, CultureInfo.InvariantCulture) : $"{m.Mean.ToString(format, CultureInfo.InvariantCulture)} [{m.Low.ToString(format, CultureInfo.InvariantCulture)}, {m.High.ToString(format, CultureInfo.InvariantCulture)}]";
}
