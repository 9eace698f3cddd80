/*
 * Checks the curve table and the plot that an ensemble of runs writes. The expected curves are not
 * stored: the same runs are made one by one with the seeds the ensemble derives, and their
 * infected counts are averaged again here for each frame. The plot is decoded and judged by
 * counting pixels of certain colours, so its exact layout is free to change. ToleranceComparer
 * lets the percentile lists be compared despite the rounding in the CSV.
 */
using System.Globalization;
using Engine.Rendering;
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Cli.Tests;

public sealed class EnsembleFilesTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The right side moves at a different speed, so a mix-up of the two sides would change the
    /// numbers.
    /// </summary>
    private string[] Scenarios() =>
        ["--left", temp.Scenario(), "--right", temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6), "--seconds", "2"];

    [Fact]
    public void The_mean_curve_and_its_band_are_those_of_the_runs_infected_counts_frame_by_frame()
    {
        var outcome = Cli.Run(["compare", .. Scenarios(), "--runs", "3", "--seed", "12", "--out", temp["ensemble"]]);
        Assert.Equal(0, outcome.Code);
        Assert.DoesNotContain('\u001b', outcome.Output);
        // Repeats the ensemble's runs as single comparisons. Each needs the seed derived for its
        // index and --paired, or its counts would not be those of the batch.
        var singles = Enumerable.Range(0, 3).Select(i =>
        {
            var seed = Seeds.ForRun(12, i).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(0, Cli.Run(["compare", .. Scenarios(), "--seed", seed, "--paired", "--out", temp[$"one{i}"]]).Code);
            return (Left: Exported.Csv(Path.Combine(temp[$"one{i}"], "left.csv")), Right: Exported.Csv(Path.Combine(temp[$"one{i}"], "right.csv")));
        }).ToList();

        var lines = File.ReadAllLines(Path.Combine(temp["ensemble"], "curves.csv"));

        Assert.Equal(EnsembleCurves.CsvHeader, lines[0]);
        Assert.Equal(120, lines.Length - 1); // 2 s of 1/60 s frames, fewer than the largest number of points
        var header = lines[0].Split(',').ToList();
        var infectedSomewhere = false;
        foreach (var line in lines.Skip(1))
        {
            var c = line.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            // Turns the time back into a frame number; rounding absorbs the decimals lost in the
            // CSV. Frames count from 1 and the list from 0, so 0.5 s is frame 30 at index 29.
            var frame = (int)Math.Round(c[0] * 60);
            foreach (var side in new[] { "left", "right" })
            {
                var counts = singles.Select(s => (double)(side == "left" ? s.Left : s.Right)[frame - 1].Infected).ToList();
                double Column(string name) => c[header.IndexOf($"{side}_{name}")];
                var expected = MeanInterval.Of(counts);
                Assert.Equal(expected.Mean, Column("mean"), tolerance: 1e-6);
                // The mean's interval, cut to the population of 16 agents.
                Assert.Equal(Math.Max(0, expected.Low), Column("mean_ci_low95"), tolerance: 1e-6);
                Assert.Equal(Math.Min(16, expected.High), Column("mean_ci_high95"), tolerance: 1e-6);
                // The runs' own percentiles at the frame, as NumPy's default gives them.
                Assert.Equal(Spread.Of(counts).Values, Spread.Names.Select(Column), new ToleranceComparer(1e-6));
                // Remembers whether the runs ever disagreed. If they were all alike, the band
                // would have no width and the checks above would prove little.
                infectedSomewhere |= counts.Distinct().Count() > 1;
            }
        }
        Assert.True(infectedSomewhere, "the runs differ somewhere, or the band says nothing");
    }

    [Fact]
    public void The_plot_is_a_png_with_both_sides_curves_on_a_white_page()
    {
        Assert.Equal(0, Cli.Run(["compare", .. Scenarios(), "--runs", "4", "--seed", "3", "--out", temp["out"]]).Code);

        var (width, height, rgba) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(temp["out"], "ensemble.png")));

        Assert.Equal((EnsemblePlot.Width, EnsemblePlot.Height), (width, height));
        // Counts pixels by colour. The buffer holds four bytes per pixel, so the loop steps by 4
        // and ignores the fourth, alpha.
        int Count(Func<byte, byte, byte, bool> match)
        {
            var n = 0;
            for (var i = 0; i < rgba.Length; i += 4) if (match(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
            return n;
        }
        // Allows ten steps of difference per channel; the bytes are widened to int by the
        // subtraction, so it cannot wrap around.
        static bool Near(byte a, byte b) => Math.Abs(a - b) <= 10;
        var left = EnsemblePlot.LeftColor;
        var right = EnsemblePlot.RightColor;
        Assert.True(Count((r, g, b) => r == 255 && g == 255 && b == 255) > width * height / 3, "a white page");
        Assert.True(Count((r, g, b) => Near(r, left.R) && Near(g, left.G) && Near(b, left.B)) > 300, "the left curve is drawn");
        Assert.True(Count((r, g, b) => Near(r, right.R) && Near(g, right.G) && Near(b, right.B)) > 300, "the right curve is drawn");
        Assert.True(Count((r, g, b) => r < 60 && g < 60 && b < 60) > 2000, "axes, titles and legend text are drawn");
    }
}

/// <summary>
/// Treats two numbers as equal when they lie within the given tolerance. A NaN on either side makes
/// the comparison false, so it never passes as a match.
/// </summary>
internal sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
{
    public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
    /// <summary>
    /// Numbers that count as equal must share a hash code, and with a tolerance no hash of the
    /// value can promise that, so it is constant.
    /// </summary>
    public int GetHashCode(double v) => 0;
}
