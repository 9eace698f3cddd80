using ScottPlot;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Comparison;

/// <summary>
/// The picture of an ensemble: per side the mean infected count over time with the 95 % confidence
/// interval of that mean, the band between the runs' 10th and 90th percentiles (where most runs
/// were, which the mean's interval does not say), and the mean peak of the runs with a major outbreak
/// (height and time, each with its 95 % confidence interval) marked on it; below, the effective R
/// over the run with its bands.
/// </summary>
public static class EnsemblePlot
{
    public const string FileName = "ensemble.png";
    public const int Width = 1000;
    public const int Height = 900;

    /// <summary>The curves' panel above; the effective R's below takes the rest of <see cref="Height"/>.</summary>
    public const int CurvesHeight = 600;

    // Colour-blind safe pair (blue and orange), the band a light shade of its line.
    public static readonly Color LeftColor = Color.FromHex("#0072B2");
    public static readonly Color RightColor = Color.FromHex("#E69F00");

    public static byte[] Render(EnsembleCurves curves, EnsembleSummary summary, EnsembleSettings settings)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        var rows = new ScottPlot.MultiplotLayouts.DraggableRows();
        rows.SetHeights([CurvesHeight, Height - CurvesHeight]);
        multiplot.Layout = rows;
        Curves(multiplot.GetPlot(0), curves, summary, settings);
        EffectiveR(multiplot.GetPlot(1), summary, settings);
        using var image = multiplot.Render(Width, Height);
        return image.GetImageBytes(ImageFormat.Png);
    }

    /// <summary>
    /// The effective R in each window of the runs: per side the mean over the runs in which a case
    /// began in the window, with the mean's confidence interval and the runs' 10th to 90th percentile,
    /// and R = 1, above which the epidemic grows.
    /// </summary>
    private static void EffectiveR(Plot plot, EnsembleSummary summary, EnsembleSettings settings)
    {
        PlotLook.Apply(plot);
        var width = RunExport.RoundSeconds(RunRequest.FramesFor(settings.Seconds, settings.FrameDelta) * settings.FrameDelta) / Reproduction.WindowCount;
        var top = 1.0;
        foreach (var (leftSide, stats, color) in new[] { (true, summary.Left, LeftColor), (false, summary.Right, RightColor) })
        {
            var shown = stats.EffectiveR.Where(w => w.Mean.Count > 0 && double.IsFinite(w.Mean.Mean)).ToList();
            if (shown.Count == 0) continue;
            var x = shown.Select(w => (w.Window + 0.5) * width).ToArray();
            var runs = plot.Add.FillY(x, shown.Select(w => w.Spread.P10).ToArray(), shown.Select(w => w.Spread.P90).ToArray());
            runs.FillColor = color.WithAlpha(0.12);
            runs.LineWidth = 0;
            runs.LegendText = $"{Side(leftSide)} runs, 10th-90th percentile";
            var band = plot.Add.FillY(x, shown.Select(w => w.Mean.HasInterval ? w.Mean.Low : w.Mean.Mean).ToArray(),
                shown.Select(w => w.Mean.HasInterval ? w.Mean.High : w.Mean.Mean).ToArray());
            band.FillColor = color.WithAlpha(0.25);
            band.LineWidth = 0;
            band.LegendText = $"{Side(leftSide)} mean, 95 % confidence interval";
            var mean = plot.Add.Scatter(x, shown.Select(w => w.Mean.Mean).ToArray(), color);
            mean.LineWidth = 2;
            mean.MarkerSize = 5;
            mean.LegendText = $"{Side(leftSide)} mean effective R";
            top = Math.Max(top, shown.Max(w => Math.Max(w.Spread.P90, w.Mean.HasInterval ? w.Mean.High : w.Mean.Mean)));
        }
        var one = plot.Add.HorizontalLine(1, 1, Colors.Gray, LinePattern.Dashed);
        one.LegendText = "R = 1";
        plot.Title($"Effective R: secondary cases of the cases that began in each {width:0.##} s window (the last read low)");
        plot.XLabel("time since Start (s)");
        plot.YLabel("secondary cases per case");
        plot.Axes.SetLimitsY(0, top * 1.08);
        plot.Axes.SetLimitsX(0, Math.Max(width * Reproduction.WindowCount, 1e-3));
        plot.ShowLegend(Alignment.UpperRight);
    }

    private static void Curves(Plot plot, EnsembleCurves curves, EnsembleSummary summary, EnsembleSettings settings)
    {
        PlotLook.Apply(plot);
        var times = curves.Times;
        foreach (var (leftSide, label, stats, color) in new[]
                 {
                     (true, settings.LeftLabel, summary.Left, LeftColor),
                     (false, settings.RightLabel, summary.Right, RightColor),
                 })
        {
            var band = curves.Band(leftSide);
            var spread = curves.Spreads(leftSide);
            var runs = plot.Add.FillY(times, spread.Select(q => q.P10).ToArray(), spread.Select(q => q.P90).ToArray());
            runs.FillColor = color.WithAlpha(0.12);
            runs.LineWidth = 0;
            runs.LegendText = $"{Side(leftSide)} runs, 10th-90th percentile";
            var fill = plot.Add.FillY(times, band.Select(m => m.HasInterval ? m.Low : m.Mean).ToArray(), band.Select(m => m.HasInterval ? m.High : m.Mean).ToArray());
            fill.FillColor = color.WithAlpha(0.25);
            fill.LineWidth = 0;
            fill.LegendText = $"{Side(leftSide)} mean, 95 % confidence interval";
            var mean = plot.Add.ScatterLine(times, band.Select(m => m.Mean).ToArray(), color);
            mean.LineWidth = 2;
            mean.LegendText = $"{Side(leftSide)}: {PlotLook.Short(label)}, mean infected";
            var (height, time) = (stats.OutbreakPeakInfected, stats.OutbreakPeakTime);
            if (time.Count > 0)
            {
                // A single outbreak has no interval; its bars have no length.
                static double Up(MeanInterval m) => m.HasInterval ? m.High - m.Mean : 0;
                static double Down(MeanInterval m) => m.HasInterval ? m.Mean - m.Low : 0;
                var peak = plot.Add.ErrorBar([time.Mean], [height.Mean], [Up(height)]);
                peak.YErrorNegative = [Down(height)];
                peak.XErrorPositive = [Up(time)];
                peak.XErrorNegative = [Down(time)];
                peak.Color = color;
                peak.LineWidth = 1.5f;
                var marker = plot.Add.Marker(time.Mean, height.Mean, MarkerShape.FilledDiamond, 11, color);
                marker.LegendText = $"{Side(leftSide)} peak of {stats.MajorOutbreaks.Count} outbreaks: {height.Mean:0.0} at {time.Mean:0.00} s (mean, 95 % CI)";
            }
        }
        plot.Title($"{PlotLook.Short(settings.LeftLabel)} against {PlotLook.Short(settings.RightLabel)}: {curves.Runs} runs, base seed {settings.BaseSeed}");
        plot.XLabel("time since Start (s)");
        plot.YLabel("infected agents");
        var top = new[]
        {
            Top(curves, true), Top(curves, false), summary.Left.OutbreakPeakInfected.High, summary.Right.OutbreakPeakInfected.High,
            summary.Left.OutbreakPeakInfected.Mean, summary.Right.OutbreakPeakInfected.Mean,
        }.Where(double.IsFinite).DefaultIfEmpty(1).Max();
        plot.Axes.SetLimitsY(0, Math.Max(1, top) * 1.08);
        plot.Axes.SetLimitsX(0, Math.Max(times[^1], 1e-3));
        plot.ShowLegend(Alignment.UpperRight);
    }

    private static double Top(EnsembleCurves curves, bool leftSide) =>
        curves.Band(leftSide).Select(m => m.HasInterval ? m.High : m.Mean)
            .Concat(curves.Spreads(leftSide).Select(q => q.P90)).Where(double.IsFinite).DefaultIfEmpty(0).Max();

    private static string Side(bool leftSide) => leftSide ? "left" : "right";
}
