using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Sweeps;

/// <summary>
/// The outcomes a sweep's table and plot show, each with how it reads: every outcome a swept
/// parameter can move, the dead and the exposed only where a run of the sweep had any (a scenario
/// without deaths would show a row of zeros).
/// </summary>
/// <param name="Title">The panel's title and the table's column.</param>
/// <param name="Axis">What the panel's value axis counts.</param>
/// <param name="Pick">The outcome of a value's side, as a mean (or share) with its interval.</param>
/// <param name="Scale">100 for a share shown in per cent.</param>
/// <param name="Format">The table's number format.</param>
/// <param name="Share">A share: its axis runs from 0 to 100 %; any other from 0.</param>
public sealed record SweepFigure(string Title, string Axis, Func<EnsembleSummary.Side, MeanInterval> Pick, double Scale, string Format, bool Share)
{
    /// <summary>What the points and their bars are, for the legend.</summary>
    public string Legend { get; init; } = "mean, 95 % CI of the mean";

    /// <summary>Whether the console table shows it too; a figure it leaves out is still in the files and the plot.</summary>
    public bool InTable { get; init; } = true;

    /// <summary>A share of runs, k of n with its Wilson interval, in the shape of a mean with its interval.</summary>
    public static MeanInterval AsInterval(BinomialShare s) => new(s.Share, s.Low, s.High, (int)Math.Min(int.MaxValue, s.Of));

    public static IReadOnlyList<SweepFigure> For(IReadOnlyList<EnsembleSummary> summaries)
    {
        var figures = new List<SweepFigure>
        {
            new("peak infected", "infected agents at the peak", s => s.PeakInfected, 1, "0.0", false),
            new("time of peak (s)", "seconds since Start", s => s.PeakTime, 1, "0.00", false),
            new("ever infected (%)", "share of the population (%)", s => s.ShareEverInfected, 100, "0.0", true),
            new("major outbreaks (% of runs)", $"runs with > {SideSummary.MajorOutbreakShare * 100:0.##} % ever infected (%)",
                s => AsInterval(s.MajorOutbreaks), 100, "0.0", true) { Legend = "share, Wilson 95 % interval" },
            new("R0 by growth rate", "R0 from the early growth", s => s.GrowthR0, 1, "0.00", false),
        };
        if (summaries.Any(s => s.Rows.Any(r => r.Left.Final.Dead > 0 || r.Right.Final.Dead > 0)))
            figures.Add(new("final dead", "dead agents at the end", s => s.FinalDead, 1, "0.0", false));
        if (summaries.Any(s => s.Rows.Any(r => r.Left.Final.Exposed > 0 || r.Right.Final.Exposed > 0)))
            figures.Add(new("final exposed", "exposed agents at the end", s => s.FinalExposed, 1, "0.0", false));
        var measures = summaries.Count == 0 ? default : summaries[0].Left.Measures;
        if (measures.Vaccinated)
            figures.Add(new("final vaccinated", "vaccinated agents at the end", s => s.FinalVaccinated, 1, "0.0", false));
        if (measures.Quarantined)
        {
            figures.Add(new("peak quarantined", "agents in quarantine at the peak", s => s.PeakQuarantined, 1, "0.0", false));
            figures.Add(new("time of peak quarantined (s)", "seconds since Start", s => s.PeakQuarantinedTime, 1, "0.00", false)
            {
                // The table is already at the width of a plain output's line; the time is in sweep.csv.
                InTable = false,
            });
        }
        return figures;
    }
}

/// <summary>The console table of a sweep: a row per value, a column per <see cref="SweepFigure"/>.</summary>
public static class SweepTable
{
    public static string Render(SweepSettings settings, IReadOnlyList<EnsembleSummary> summaries)
    {
        var figures = SweepFigure.For(summaries).Where(f => f.InTable).ToList();
        var header = new List<string> { settings.Parameter, "runs" };
        header.AddRange(figures.Select(f => f.Title));
        header.Add("peak lower than reference");
        var rows = summaries.Select((s, v) => (IReadOnlyList<string>)
        [
            SweepValues.Format(settings.Values[v]),
            s.Rows.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            .. figures.Select(f => SummaryTable.Interval(SummaryTable.Scaled(f.Pick(s.Left), f.Scale), f.Format)),
            SummaryTable.Share(s.LeftPeakLower),
        ]);
        var many = summaries.Any(s => s.Rows.Count > 1);
        return SummaryTable.Render(header, rows)
            + (many ? "mean [95 % confidence interval of the mean]; shares of runs [Wilson 95 % interval]\n" : "one run per value: no interval\n")
            + $"major outbreak: more than {SideSummary.MajorOutbreakShare * 100:0.##} % of the population ever infected\n";
    }
}
