using Engine.UI;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The unwrapped width of one label, measured again only when something that sets it changed: its text,
/// font size, style, tags or line spacing. A bar that checks every frame whether its texts fit would
/// otherwise lay out its labels anew every frame, which is most of what a headless run allocates. As
/// every digit of the font advances by the same width, a text that differs from the measured one only in
/// its digits (a running time, a count) has its width too, unless it holds tags, whose numbers may size.
/// </summary>
public sealed class MeasuredWidth
{
    private string? content;
    private int fontSize;
    private FontStyle style;
    private bool tags;
    private float spacing;
    private float width;

    public float Of(Text text)
    {
        var now = text.Content;
        if (content is null || !SameWidth(content, now) || fontSize != text.FontSize || style != text.FontStyle ||
            tags != text.InterpretsTags || spacing != text.LineSpacing)
        {
            width = text.PreferredWidth;
            content = now;
            fontSize = text.FontSize;
            style = text.FontStyle;
            tags = text.InterpretsTags;
            spacing = text.LineSpacing;
        }
        return width;
    }

    private static readonly bool DigitsAlike = Enumerable.Range('0', 10).All(c =>
        FontMetrics.AdvanceUnits((char)c, false) == FontMetrics.AdvanceUnits('0', false) &&
        FontMetrics.AdvanceUnits((char)c, true) == FontMetrics.AdvanceUnits('0', true));

    /// <summary>True when the two texts have the same characters but for digits in the same places (and no tags).</summary>
    private static bool SameWidth(string measured, string now)
    {
        if (string.Equals(measured, now, StringComparison.Ordinal)) return true;
        if (measured.Length != now.Length) return false;
        for (var i = 0; i < now.Length; i++)
        {
            var (a, b) = (measured[i], now[i]);
            if (a == '<' || b == '<') return false;
            if (a != b && !(DigitsAlike && char.IsAsciiDigit(a) && char.IsAsciiDigit(b))) return false;
        }
        return true;
    }
}
