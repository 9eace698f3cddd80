/*
 * Checks how text is parsed, measured, laid out and turned into a mesh. RichText and FontMetrics
 * are called directly as pure functions, while layout and mesh checks build a label through
 * ControlFactory under a UiHost, which is disposed at the end of each such test. Expected places
 * are relative to the centre of the label's rectangle with y pointing up, so a 200 by 100 label
 * runs from -100 to 100 and from -50 to 50.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Tests;

public class TextTests
{
    private static readonly Color White = Color.White;

    [Fact]
    public void Rich_text_yields_bold_and_coloured_runs_and_the_plain_rest()
    {
        var spans = RichText.Parse("<b><color=#E78692>Peak</color></b> | Time: 3.50", White, false, 20);

        Assert.Equal(2, spans.Count);
        Assert.Equal("Peak", spans[0].Text);
        Assert.True(spans[0].Bold);
        Assert.Equal("#E78692", spans[0].Color.ToHtmlRgb());
        Assert.Equal(" | Time: 3.50", spans[1].Text);
        Assert.False(spans[1].Bold);
        Assert.Equal(White, spans[1].Color);
    }

    [Theory]
    [InlineData("a</b>c", "a</b>c")] // a closing tag without its opening one stays
    [InlineData("<u>x</u>", "<u>x</u>")] // unknown tags stay
    [InlineData("<color=#ZZZZZZ>x</color>", "<color=#ZZZZZZ>x</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b>open", "open")]
    [InlineData("<size=30><i>big</i></size>", "big")]
    public void Markup_that_is_not_understood_stays_in_the_text(string input, string shown)
    {
        Assert.Equal(shown, RichText.StripTags(input));
    }

    [Fact]
    public void A_colour_tag_keeps_the_labels_alpha_and_rich_text_can_be_turned_off()
    {
        var faded = RichText.Parse("<color=#FF0000>x</color>", White.WithAlpha(0.5f), false, 10);
        // The label's alpha of 0.5 must survive because the six-digit tag names only red, green
        // and blue.
        Assert.Equal(0.5f, faded[0].Color.A, 3);

        var plain = RichText.Parse("<b>x</b>", White, false, 10, richText: false);
        Assert.Equal("<b>x</b>", Assert.Single(plain).Text);
    }

    [Fact]
    public void Line_breaks_make_lines_stacked_one_font_size_apart()
    {
        using var ui = new UiHost();
        var label = ControlFactory.CreateText(ui.Root, "t", "Healthy\n-", 20, alignment: TextAnchor.UpperLeft, size: new Vector2(200, 100));

        var layout = label.Layout;

        Assert.Equal(new[] { "Healthy", "-" }, layout.Lines.Select(l => l.Text));
        // The first line's top is the rectangle's upper edge, 100 / 2 = 50; the second lies one
        // font size lower, 50 - 20 = 30.
        Assert.Equal(50f, layout.Lines[0].Top, 3);
        Assert.Equal(30f, layout.Lines[1].Top, 3);
        Assert.Equal(-100f, layout.Lines[0].X, 3);
        Assert.Equal(40f, layout.Height, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 20f)]
    [InlineData(TextAnchor.LowerRight, -10f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float top)
    {
        using var ui = new UiHost();
        var label = ControlFactory.CreateText(ui.Root, "t", "ii\nii", 20, alignment: anchor, size: new Vector2(200, 100));
        var line = label.Layout.Lines[0];
        // An i advances 569 of 2384 units per font size, so two of them at size 20 are about 9.55
        // wide. The block is 40 high, which gives tops of 50, 20 and -50 + 40 = -10.
        var width = 2 * 569f / 2384f * 20f;
        var expectedX = anchor switch
        {
            TextAnchor.UpperLeft => -100f,
            TextAnchor.MiddleCenter => -width / 2f,
            _ => 100f - width,
        };
        Assert.Equal(expectedX, line.X, 3);
        Assert.Equal(top, line.Top, 3);
    }

    [Fact]
    public void Words_wrap_at_the_rectangles_width_and_a_long_word_breaks_inside()
    {
        using var ui = new UiHost();
        var digit = FontMetrics.Advance('0', false, 20);
        // At 5.5 digits wide, "00 00" fits but a third pair does not. The six-digit word moves to
        // its own line and still overflows, so it splits after five digits.
        var label = ControlFactory.CreateText(ui.Root, "t", "00 00 00 000000", 20, size: new Vector2(digit * 5.5f, 200));

        var lines = label.Layout.Lines.Select(l => l.Text.TrimEnd()).ToArray();

        Assert.Equal(new[] { "00 00", "00", "00000", "0" }, lines);
    }

    [Fact]
    public void Bold_text_is_wider_and_the_metric_needs_no_window()
    {
        var regular = FontMetrics.MeasureWidth("Healthy", false, 20);
        var bold = FontMetrics.MeasureWidth("Healthy", true, 20);
        Assert.True(bold > regular);
        // The summands are the regular advances of H, e, a, l, t, h and y; they add up to 7937, or
        // about 66.6 at size 20.
        Assert.Equal((1540 + 1260 + 1255 + 569 + 803 + 1298 + 1212) * 20f / 2384f, regular, 3);
    }

    [Fact]
    public void The_text_mesh_has_one_quad_per_visible_character_carrying_its_style()
    {
        using var ui = new UiHost();
        var label = ControlFactory.CreateText(ui.Root, "t", "<b>P</b>k q", 20);

        var mesh = label.Mesh;

        // The space gets no quad, so P, k and q give 12 vertices and q starts at index 8. Uv1
        // carries the character code and 1 for bold or 0 for regular.
        Assert.Equal(3 * 4, mesh.CurrentVertCount);
        Assert.Equal(new Vector2('P', 1), mesh.Uv1[0]);
        Assert.Equal(new Vector2('q', 0), mesh.Uv1[8]);
        // Each quad spans the character's advance and one line.
        Assert.Equal(FontMetrics.Advance('P', true, 20), mesh.Positions[2].X - mesh.Positions[0].X, 3);
        Assert.Equal(20f, mesh.Positions[1].Y - mesh.Positions[0].Y, 3);
    }
}
