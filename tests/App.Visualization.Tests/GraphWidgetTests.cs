/*
 * Tests the graph, its peak marker and label, and the three main counters as single widgets,
 * without the scene. StandaloneGraph builds a graph under an inactive root; the tests call
 * StartPlaying, Paint, PlayFrame, DrawPeak and Clear themselves and step Host to move time on.
 * What was painted is read back from the texture's pixels, and its applied version tells whether
 * there was an upload. PeakTooltipTests activates its root, because the marker moves as frames
 * pass, while CountersWidgetTests leaves its root inactive.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>A graph of a given size on its own: it stays asleep, so no presenter or service is made, and the test drives it.</summary>
internal sealed class StandaloneGraph
{
    public StandaloneGraph(int width, int height)
    {
        var root = new SceneObject("Root", typeof(LayoutRect));
        // Set before a component is added below, so that none of them wakes while its fields are
        // still empty.
        root.IsActive = false;
        var area = ControlFactory.CreateRect(root.Transform, "Area");
        ControlFactory.Place(area, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        var raw = ControlFactory.CreateRawImage(area, "Graph", null);
        raw.LayoutRect.Pivot = Vector2.Zero;
        raw.LayoutRect.Stretch();
        Label = ControlFactory.CreateText(area, "Label", "");
        var marker = ControlFactory.CreateRect(area, "Marker");
        Peak = marker.SceneObject.AddComponent<EnginePeakTooltipWidget>();
        Peak.dataLabel = Label;
        Peak.indicator = marker;
        Graph = raw.SceneObject.AddComponent<EngineGraphWidget>();
        Graph.peakWidget = Peak;
        // Comes last, since Clear makes the texture in the size of the finished rectangle; Pixel
        // and AppliedVersion need that texture.
        Graph.Clear();
    }

    public EngineGraphWidget Graph { get; }
    public EnginePeakTooltipWidget Peak { get; }
    public Text Label { get; }

    public ColorBytes Pixel(int x, int y) => Graph.Texture!.GetPixelBytes(x, y);

    /// <summary>
    /// Goes up by one with an upload, so an unchanged number shows that nothing was sent.
    /// </summary>
    public int AppliedVersion => Graph.Texture!.AppliedVersion;
}

public class GraphWidgetTests : WithHost
{
    /// <summary>
    /// Converted to bytes here because pixels are read back as bytes and compared exactly.
    /// </summary>
    private static readonly ColorBytes I = Configs.Infected;
    private static readonly ColorBytes N = Configs.Normal;
    private static readonly ColorBytes C = Configs.Cured;
    /// <summary>
    /// What an unpainted pixel reads: black, with full alpha because the RGB24 texture stores none.
    /// </summary>
    private static readonly ColorBytes Blank = new(0, 0, 0, 255);

    /// <summary>
    /// In the order of the stack from the bottom up: infected, normal, cured.
    /// </summary>
    private static ColorPiece[] Pieces(float infected, float normal, float cured) =>
        [new(Configs.Infected, infected), new(Configs.Normal, normal), new(Configs.Cured, cured)];

    /// <summary>
    /// Weights 2, 3 and 5 have the running totals 2, 5 and 10, so a target of 2.01 passes the first
    /// band and stops at the second. With 0, 4, 0 a target of 0 is already reached by the empty
    /// first band, which is why it wins.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 5f, 0f, "I")]
    [InlineData(2f, 3f, 5f, 2f, "I")] // a running total equal to the target takes that band
    [InlineData(2f, 3f, 5f, 2.01f, "N")]
    [InlineData(2f, 3f, 5f, 5f, "N")]
    [InlineData(2f, 3f, 5f, 5.5f, "C")]
    [InlineData(2f, 3f, 5f, 10f, "C")]
    [InlineData(2f, 3f, 5f, 11f, "C")] // beyond every band: the last one
    [InlineData(0f, 0f, 0f, 0f, "I")]
    [InlineData(0f, 4f, 0f, 0f, "I")]
    [InlineData(0f, 4f, 0f, 0.1f, "N")]
    public void A_band_is_the_first_whose_running_total_reaches_the_target(float infected, float normal, float cured, float target, string band)
    {
        var expected = band switch { "I" => Configs.Infected, "N" => Configs.Normal, _ => Configs.Cured };
        Assert.Equal(expected, EngineGraphWidget.PickColor(Pieces(infected, normal, cured), target));
    }

    /// <summary>
    /// The strings read from the bottom row up. For 3, 5, 2 the running totals are 3, 8 and 10:
    /// thresholds 0 to 3 take infected, 4 to 8 normal and 9 cured. Infected gets four rows, not
    /// three, because threshold 0 counts as well as the equal one at 3.
    /// </summary>
    public static TheoryData<float, float, float, string> Columns => new()
    {
        // Ten rows, thresholds 0..9 for a total of 10: infected up to 3, healthy up to 8, healed above.
        { 3f, 5f, 2f, "IIIINNNNNC" },
        // No agents at all: every threshold is 0 and takes the first band.
        { 0f, 0f, 0f, "IIIIIIIIII" },
        // Nobody infected: row 0 still shows the infected colour.
        { 0f, 6f, 4f, "INNNNNNCCC" },
        { 10f, 0f, 0f, "IIIIIIIIII" },
        { 0f, 0f, 10f, "ICCCCCCCCC" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_column_stacks_infected_healthy_and_healed_from_the_bottom_in_proportion(float infected, float normal, float cured, string rows)
    {
        var g = new StandaloneGraph(4, 10);
        g.Graph.Paint(1, 3, Pieces(infected, normal, cured));
        for (var x = 0; x < 4; x++)
        {
            var column = new string(Enumerable.Range(0, 10).Select(y => Band(g.Pixel(x, y))).ToArray());
            // The start column is painted and the end column is not: 1 to 3 fills columns 1 and 2,
            // and the outer two must stay blank.
            Assert.Equal(x is 1 or 2 ? rows : "..........", column);
        }
    }

    /// <summary>
    /// A colour that matches none becomes '?', which fails the comparison instead of passing for a
    /// band.
    /// </summary>
    private static char Band(ColorBytes c) => c == I ? 'I' : c == N ? 'N' : c == C ? 'C' : c == Blank ? '.' : '?';

    [Fact]
    public void Equal_ends_neither_paint_nor_upload_and_reversed_ends_upload_without_painting()
    {
        var g = new StandaloneGraph(4, 4);
        var before = g.AppliedVersion;
        g.Graph.Paint(2, 2, Pieces(1, 1, 1));
        Assert.Equal(before, g.AppliedVersion);
        // From 3 to 1 there is no column to fill, yet the ends differ, so the upload still takes
        // place; equal ends skip it.
        g.Graph.Paint(3, 1, Pieces(1, 1, 1));
        Assert.Equal(before + 1, g.AppliedVersion);
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(Blank, g.Pixel(i % 4, i / 4)));
    }

    [Fact]
    public void The_texture_is_the_rectangle_in_whole_pixels_with_rgb_and_reset_replaces_it_unpainted()
    {
        var g = new StandaloneGraph(25, 7);
        var first = g.Graph.Texture!;
        Assert.Equal((25, 7), (first.Width, first.Height));
        Assert.Equal(Engine.Rendering.TextureFormat.RGB24, first.Format);
        // Painted across its full width first, so the blank pixel after Clear can come from
        // nothing but the new texture.
        g.Graph.Paint(0, 25, Pieces(1, 1, 1));
        g.Graph.Clear();
        Assert.NotSame(first, g.Graph.Texture);
        Assert.Equal(Blank, g.Pixel(0, 0));
    }

    [Fact]
    public void Frames_paint_the_columns_since_the_previous_frame_with_their_own_counts_until_the_duration_has_passed()
    {
        // 25 columns over one second at 60 frames a second: 0.42 columns a frame.
        var g = new StandaloneGraph(25, 10);
        var config = Configs.New();
        g.Graph.StartPlaying(1f);

        Host.Step();
        var version = g.AppliedVersion;
        g.Graph.PlayFrame(config, Status.Of(0, 10, 0)); // still in column 0: nothing painted or uploaded
        Assert.Equal(version, g.AppliedVersion);
        Host.Step(2);
        g.Graph.PlayFrame(config, Status.Of(0, 10, 0)); // 1.25 columns: column 0
        Assert.Equal(version + 1, g.AppliedVersion);
        // Eight frames in all: 8 x 25 / 60 = 3.33 columns, so painting goes on from column 1 and
        // stops before 3.
        Host.Step(5);
        g.Graph.PlayFrame(config, Status.Of(0, 0, 10)); // a slow frame: columns 1 and 2 at once, with its counts
        Host.Step(60);
        g.Graph.PlayFrame(config, Status.Of(10, 0, 0)); // the duration has passed: nothing more
        // Taken after the first frame past the end, so the check below is that a further frame
        // leaves the texture alone.
        var painted = g.AppliedVersion;
        Host.Step();
        g.Graph.PlayFrame(config, Status.Of(10, 0, 0));

        Assert.Equal(painted, g.AppliedVersion);
        Assert.True(g.Graph.HasFinished());
        // Status.Of takes normal, infected, cured, unlike Pieces above, so (0, 10, 0) means ten
        // infected. The top row is read because row 0 shows the infected colour whatever the
        // counts are.
        Assert.Equal(I, g.Pixel(0, 9));
        Assert.Equal(C, g.Pixel(1, 9));
        Assert.Equal(C, g.Pixel(2, 9));
        Assert.Equal(Blank, g.Pixel(3, 9));
        Assert.Equal(Blank, g.Pixel(24, 0));
    }

    [Fact]
    public void A_later_run_starts_painting_from_its_own_first_column_again()
    {
        var g = new StandaloneGraph(25, 4);
        var config = Configs.New();
        g.Graph.StartPlaying(1f);
        Host.Step(30);
        g.Graph.PlayFrame(config, Status.Of(0, 4, 0)); // columns 0..11
        g.Graph.Clear();
        g.Graph.StartPlaying(1f);
        Host.Step(3);
        // The first frame of the second run goes from column 12 back to 1; such reversed ends
        // paint nothing but set the position. Painting begins with column 1 at the next frame, so
        // column 0 stays blank.
        g.Graph.PlayFrame(config, Status.Of(4, 0, 0)); // from 12.5 back to 1.25: nothing painted
        Host.Step(3);
        g.Graph.PlayFrame(config, Status.Of(4, 0, 0)); // 1.25 to 2.5: column 1
        Assert.Equal(Blank, g.Pixel(0, 3));
        Assert.Equal(N, g.Pixel(1, 3));
        Assert.Equal(Blank, g.Pixel(2, 3));
    }

    [Fact]
    public void A_peak_sends_the_marker_to_the_current_column_and_shows_RealSeconds_until_the_run_has_finished()
    {
        // The label writes its time by the current culture, so the point in 1.00 needs a fixed
        // one.
        Cultures.With(CultureInfo.InvariantCulture, () =>
        {
            var g = new StandaloneGraph(25, 4);
            g.Graph.StartPlaying(2f);
            // Sixty frames are one second, half of the two-second run, which gives the factor 0.5
            // below.
            Host.Step(60);
            g.Graph.DrawPeak(12, 40);
            Assert.Equal(12f, g.Peak.TargetPosition.X); // 25 columns x 0.5 = 12.5, truncated
            Assert.Equal("<b><color=#E78692>Peak</color></b> | Time: 1.00 | Infected: 12", g.Label.Content);

            // 121 frames in all, one more than the run's 120, so the run has finished and the
            // second peak must change neither the marker's target nor the label.
            Host.Step(61);
            g.Graph.DrawPeak(30, 40);
            Assert.Equal(12f, g.Peak.TargetPosition.X);
            Assert.Contains("Infected: 12", g.Label.Content);
        });
    }
}

public class PeakTooltipTests : WithHost
{
    /// <summary>
    /// Built inactive, so that the label, the marker and its start position are set before the
    /// component wakes, then activated so that it moves the marker as Host steps.
    /// </summary>
    private static (EnginePeakTooltipWidget Peak, Text Label, LayoutRect Marker) Make(Vector2 at)
    {
        var root = new SceneObject("Root", typeof(LayoutRect));
        root.IsActive = false;
        var label = ControlFactory.CreateText(root.Transform, "Label", "");
        var marker = ControlFactory.CreateRect(root.Transform, "Marker");
        marker.AnchoredPosition = at;
        var peak = root.AddComponent<EnginePeakTooltipWidget>();
        peak.dataLabel = label;
        peak.indicator = marker;
        root.IsActive = true;
        return (peak, label, marker);
    }

    /// <summary>
    /// The time is rounded to two decimals, 12.345 to 12.35, and follows the culture's decimal
    /// sign, as 3,50 shows. The count gets no group separators in either culture.
    /// </summary>
    [Theory]
    [InlineData("", 3.5f, 12L, "3.50", "12")]
    [InlineData("", 0f, 0L, "0.00", "0")]
    [InlineData("", 12.345f, 1234567L, "12.35", "1234567")]
    [InlineData("", 0.004f, -3L, "0.00", "-3")]
    [InlineData("unusual", 3.5f, 1200L, "3,50", "1200")]
    public void The_label_shows_peak_in_bold_and_colour_with_seconds_in_two_decimals_and_the_count(string culture, float seconds, long infected,
        string shownTime, string shownCount)
    {
        Cultures.With(culture.Length == 0 ? CultureInfo.InvariantCulture : Cultures.Unusual(), () =>
        {
            var (peak, label, _) = Make(Vector2.Zero);
            // The third argument must not turn up in the text, and 99999 would be easy to spot
            // there.
            peak.SetData(seconds, infected, 99999);
            Assert.Equal($"<b><color=#E78692>Peak</color></b> | Time: {shownTime} | Infected: {shownCount}", label.Content);
        });
    }

    [Fact]
    public void The_marker_rests_where_it_was_placed_then_covers_a_ninth_of_the_way_each_frame_and_clear_sends_it_to_zero()
    {
        var (peak, label, marker) = Make(new Vector2(0f, 5f));
        Host.Step(3);
        Assert.Equal(new Vector2(0f, 5f), marker.AnchoredPosition);

        // 81 gives whole steps: a ninth of 81 is 9, then a ninth of the remaining 72 is 8, which
        // makes 17.
        peak.SetX(81f);
        Host.Step();
        Assert.Equal(9f, marker.AnchoredPosition.X, 3);
        Host.Step();
        Assert.Equal(17f, marker.AnchoredPosition.X, 3);
        Assert.Equal(5f, marker.AnchoredPosition.Y);
        // Eight ninths of the distance remain after a frame, so the marker comes ever closer
        // without a fixed arrival; 200 frames leave far less than 0.1.
        Host.Step(200);
        Assert.InRange(marker.AnchoredPosition.X, 80.9f, 81f);

        peak.Clear();
        Assert.Equal("<b><color=#E78692>Peak</color></b> | Time: - | Infected: -", label.Content);
        // Clear moves the target and not the marker: X goes to 0 while the height of 5 is kept.
        Assert.Equal(new Vector2(0f, 5f), peak.TargetPosition);
        Host.Step();
        // The way back has the same rate, 81 - 9 = 72. The marker started from just under 81,
        // hence one decimal.
        Assert.Equal(81f - 81f / 9f, marker.AnchoredPosition.X, 1);
    }
}

public class CountersWidgetTests : WithHost
{
    [Theory]
    [InlineData(50L, 0L, 0L, "Healthy\n50", "Infected\n0", "Healed\n0")]
    [InlineData(1234567L, -4L, 9L, "Healthy\n1234567", "Infected\n-4", "Healed\n9")]
    public void Counts_are_written_in_plain_digits_below_their_words(long normal, long infected, long cured, string n, string i, string c)
    {
        // Run under the unusual culture to show that the counts ignore it: 1234567 gets no
        // separators and -4 a plain minus sign.
        Cultures.With(Cultures.Unusual(), () =>
        {
            var (widget, labels) = Make();
            widget.SetCounts(normal, infected, cured);
            Assert.Equal(new[] { n, i, c }, labels.Select(l => l.Content));
            widget.Clear();
            Assert.Equal(new[] { "Healthy\n-", "Infected\n-", "Healed\n-" }, labels.Select(l => l.Content));
        });
    }

    /// <summary>
    /// The root stays inactive, so the widget does not wake and the labels are assigned by hand.
    /// They are returned as normal, infected, cured, the order the expected arrays follow.
    /// </summary>
    private static (EngineStatsWidget Widget, Text[] Labels) Make()
    {
        var root = new SceneObject("Root", typeof(LayoutRect));
        root.IsActive = false;
        var widget = root.AddComponent<EngineStatsWidget>();
        var labels = new[] { "N", "I", "C" }.Select(n => ControlFactory.CreateText(root.Transform, n, "")).ToArray();
        widget.normalLabel = labels[0];
        widget.infectedLabel = labels[1];
        widget.curedLabel = labels[2];
        return (widget, labels);
    }
}
