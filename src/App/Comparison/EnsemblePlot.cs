using ScottPlot;

namespace Vantor.App.Comparison;

/// <summary>
/// The picture of an ensemble: per side the mean infected count over time with its 95 % band, and the
/// mean peak (height and time, each with its 95 % interval) marked on it.
/// </summary>
public static class EnsemblePlot
{
    public const string FileName = "ensemble.png";
    public const int Width = 1000;
    public const int Height = 600;

    // Colour-blind safe pair (blue and orange), the band a light shade of its line.
    public static readonly Color LeftColor = Color.FromHex("#0072B2");
    public static readonly Color RightColor = Color.FromHex("#E69F00");

    public static byte[] Render(EnsembleCurves curves, EnsembleSummary summary, EnsembleSettings settings)
    {
        using var plot = new Plot();
        PlotLook.Apply(plot);
        var times = curves.Times;
        foreach (var (leftSide, label, stats, color) in new[]
                 {
                     (true, settings.LeftLabel, summary.Left, LeftColor),
                     (false, settings.RightLabel, summary.Right, RightColor),
                 })
        {
            var band = curves.Band(leftSide);
            var fill = plot.Add.FillY(times, band.Select(m => m.Low).ToArray(), band.Select(m => m.High).ToArray());
            fill.FillColor = color.WithAlpha(0.25);
            fill.LineWidth = 0;
            fill.LegendText = $"{Side(leftSide)} 95 % band";
            var mean = plot.Add.ScatterLine(times, band.Select(m => m.Mean).ToArray(), color);
            mean.LineWidth = 2;
            mean.LegendText = $"{Side(leftSide)}: {PlotLook.Short(label)}, mean infected";
            if (stats.PeakTime.Count > 0)
            {
                var peak = plot.Add.ErrorBar([stats.PeakTime.Mean], [stats.PeakInfected.Mean], [stats.PeakInfected.High - stats.PeakInfected.Mean]);
                peak.YErrorNegative = [stats.PeakInfected.Mean - stats.PeakInfected.Low];
                peak.XErrorPositive = [stats.PeakTime.High - stats.PeakTime.Mean];
                peak.XErrorNegative = [stats.PeakTime.Mean - stats.PeakTime.Low];
                peak.Color = color;
                peak.LineWidth = 1.5f;
                var marker = plot.Add.Marker(stats.PeakTime.Mean, stats.PeakInfected.Mean, MarkerShape.FilledDiamond, 11, color);
                marker.LegendText = $"{Side(leftSide)} peak: {stats.PeakInfected.Mean:0.0} at {stats.PeakTime.Mean:0.00} s (mean, 95 %)";
            }
        }
        plot.Title($"{PlotLook.Short(settings.LeftLabel)} against {PlotLook.Short(settings.RightLabel)}: {curves.Runs} runs, base seed {settings.BaseSeed}");
        plot.XLabel("time since Start (s)");
        plot.YLabel("infected agents");
        var top = new[] { Top(curves, true), Top(curves, false), summary.Left.PeakInfected.High, summary.Right.PeakInfected.High }.Where(double.IsFinite).Max();
        plot.Axes.SetLimitsY(0, Math.Max(1, top) * 1.08);
        plot.Axes.SetLimitsX(0, Math.Max(times[^1], 1e-3));
        plot.ShowLegend(Alignment.UpperRight);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    private static double Top(EnsembleCurves curves, bool leftSide) =>
        curves.Band(leftSide).Where(m => m.Count > 0).Select(m => m.High).DefaultIfEmpty(0).Max();

    private static string Side(bool leftSide) => leftSide ? "left" : "right";
}
