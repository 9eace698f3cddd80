using ScottPlot;

namespace Vantor.App.Comparison;

/// <summary>What every plot the analysis commands write shares: a sans font, a white page, light grid lines.</summary>
public static class PlotLook
{
    public static void Apply(Plot plot)
    {
        // DejaVu Sans where the system has it; the plotting library falls back to a font it finds.
        plot.Font.Set("DejaVu Sans");
        plot.FigureBackground.Color = Colors.White;
        plot.Grid.MajorLineColor = Colors.Black.WithAlpha(0.1);
    }

    /// <summary>A scenario label short enough for a legend: a file's name rather than its full path.</summary>
    public static string Short(string label) => label.Contains('/') || label.Contains('\\') ? Path.GetFileName(label) : label;
}
