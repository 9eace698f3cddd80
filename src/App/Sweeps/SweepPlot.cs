using ScottPlot;
using Vantor.App.Comparison;

namespace Vantor.App.Sweeps;

/// <summary>
/// The picture of a sweep: side by side, the peak, the time of the peak and the share ever infected
/// against the parameter, each value's mean with its 95 % interval, and the reference's mean as a
/// dashed line.
/// </summary>
public static class SweepPlot
{
    public const int Width = 1500;
    public const int Height = 520;

    public static byte[] Render(SweepSettings settings, IReadOnlyList<EnsembleSummary> summaries)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(3);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Columns();
        var panels = new (string Title, string Axis, Func<EnsembleSummary.Side, MeanInterval> Pick, double Scale)[]
        {
            ("Peak infected", "infected agents at the peak", s => s.PeakInfected, 1),
            ("Time of the peak", "seconds since Start", s => s.PeakTime, 1),
            ("Ever infected", "share of the population (%)", s => s.ShareEverInfected, 100),
        };
        var xs = settings.Values.ToArray();
        for (var p = 0; p < panels.Length; p++)
        {
            var (title, axis, pick, scale) = panels[p];
            var plot = multiplot.GetPlot(p);
            PlotLook.Apply(plot);
            var stats = summaries.Select(s => pick(s.Left)).ToArray();
            var shown = Enumerable.Range(0, xs.Length).Where(i => stats[i].Count > 0).ToArray();
            var x = shown.Select(i => xs[i]).ToArray();
            var mean = shown.Select(i => stats[i].Mean * scale).ToArray();
            var line = plot.Add.Scatter(x, mean, EnsemblePlot.LeftColor);
            line.MarkerSize = 7;
            line.LineWidth = 2;
            line.LegendText = $"{PlotLook.Short(settings.ScenarioLabel)}: mean, 95 % interval";
            var bars = plot.Add.ErrorBar(x, mean, shown.Select(i => (stats[i].High - stats[i].Mean) * scale).ToArray());
            bars.YErrorNegative = shown.Select(i => (stats[i].Mean - stats[i].Low) * scale).ToArray();
            bars.Color = EnsemblePlot.LeftColor;
            var reference = summaries.Select(s => pick(s.Right)).Where(m => m.Count > 0).ToArray();
            if (reference.Length > 0)
            {
                // Paired runs give the reference the same seeds at every value, so its means are one
                // figure; unpaired ones vary a little, and the line is their average.
                var level = plot.Add.HorizontalLine(reference.Average(m => m.Mean) * scale, 1.5f, EnsemblePlot.RightColor, LinePattern.Dashed);
                level.LegendText = $"reference {PlotLook.Short(settings.AgainstLabel)}";
            }
            plot.Title(title);
            plot.XLabel(settings.Parameter);
            plot.YLabel(axis);
            plot.ShowLegend(Edge.Bottom);
        }
        using var image = multiplot.Render(Width, Height);
        return image.GetImageBytes(ImageFormat.Png);
    }
}
