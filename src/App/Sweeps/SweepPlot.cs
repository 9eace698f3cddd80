using ScottPlot;
using Vantor.App.Comparison;

namespace Vantor.App.Sweeps;

/// <summary>
/// The picture of a sweep: a panel per outcome the sweep can move (see <see cref="SweepFigure"/>)
/// against the parameter, each value's mean with the 95 % confidence interval of that mean (a share
/// of runs with its Wilson interval), and the reference's mean as a dashed line. Share axes run from 0
/// to 100 %, the others from 0, so that one agent's noise does not look like a trend.
/// </summary>
public static class SweepPlot
{
    public const int PanelWidth = 500;
    public const int PanelHeight = 460;

    /// <summary>Panels per row of the picture.</summary>
    public const int Columns = 3;

    public static byte[] Render(SweepSettings settings, IReadOnlyList<EnsembleSummary> summaries)
    {
        var figures = SweepFigure.For(summaries);
        var multiplot = Panels(figures.Count, Columns, out var rows);
        var xs = settings.Values.ToArray();
        for (var p = 0; p < figures.Count; p++)
        {
            var plot = multiplot.GetPlot(p);
            var figure = figures[p];
            var scale = figure.Scale;
            var stats = summaries.Select(s => figure.Pick(s.Left)).ToArray();
            var shown = Enumerable.Range(0, xs.Length).Where(i => stats[i].Count > 0 && double.IsFinite(stats[i].Mean)).ToArray();
            var x = shown.Select(i => xs[i]).ToArray();
            var mean = shown.Select(i => stats[i].Mean * scale).ToArray();
            var top = 0.0;
            if (shown.Length > 0)
            {
                var line = plot.Add.Scatter(x, mean, EnsemblePlot.LeftColor);
                line.MarkerSize = 7;
                line.LineWidth = 2;
                line.LegendText = $"{PlotLook.Short(settings.ScenarioLabel)}: {figure.Legend}";
                var up = shown.Select(i => stats[i].HasInterval ? (stats[i].High - stats[i].Mean) * scale : 0).ToArray();
                var bars = plot.Add.ErrorBar(x, mean, up);
                bars.YErrorNegative = shown.Select(i => stats[i].HasInterval ? (stats[i].Mean - stats[i].Low) * scale : 0).ToArray();
                bars.Color = EnsemblePlot.LeftColor;
                top = mean.Zip(up, (m, u) => m + u).Max();
            }
            var reference = summaries.Select(s => figure.Pick(s.Right)).Where(m => m.Count > 0 && double.IsFinite(m.Mean)).ToArray();
            if (reference.Length > 0)
            {
                // Paired runs give the reference the same seeds at every value, so its means are one
                // figure; unpaired ones vary a little, and the line is their average.
                var level = reference.Average(m => m.Mean) * scale;
                var dashed = plot.Add.HorizontalLine(level, 1.5f, EnsemblePlot.RightColor, LinePattern.Dashed);
                dashed.LegendText = $"reference {PlotLook.Short(settings.AgainstLabel)}";
                top = Math.Max(top, level);
            }
            plot.Title(p == 0 ? $"{Capital(figure.Title)}\n{settings.RunsPerValue} runs per value, base seed {settings.BaseSeed}" : Capital(figure.Title));
            plot.XLabel(settings.Parameter);
            plot.YLabel(figure.Axis);
            plot.Axes.SetLimitsY(0, figure.Share ? 100 : Math.Max(1, top) * 1.1);
            // Every panel spans all the values, also one whose first values have no figure.
            var pad = Math.Max(1e-9, (xs.Max() - xs.Min()) * 0.04);
            plot.Axes.SetLimitsX(xs.Min() - pad, xs.Max() + pad);
            plot.ShowLegend(Edge.Bottom);
        }
        using var image = multiplot.Render(Columns * PanelWidth, rows * PanelHeight);
        return image.GetImageBytes(ImageFormat.Png);
    }

    private static string Capital(string title) => char.ToUpperInvariant(title[0]) + title[1..];

    /// <summary>
    /// A grid of panels, one per figure, <paramref name="columns"/> wide, every panel in the plots' look;
    /// the grid's spare cells after the last figure stay blank.
    /// </summary>
    public static Multiplot Panels(int figures, int columns, out int rows)
    {
        rows = (figures + columns - 1) / columns;
        var multiplot = new Multiplot();
        multiplot.AddPlots(rows * columns);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(rows, columns);
        for (var p = 0; p < rows * columns; p++)
        {
            var plot = multiplot.GetPlot(p);
            PlotLook.Apply(plot);
            if (p < figures) continue;
            plot.Layout.Frameless();
            plot.HideGrid();
        }
        return multiplot;
    }
}
