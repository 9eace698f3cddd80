/*
 * Turns a string, a rectangle and style settings into positioned lines and styled runs. Build has
 * the text parsed into styled spans, measures each character as a Glyph that remembers its span,
 * and lets Wrap split each paragraph into lines. It then sizes the lines, places them by the
 * anchor and calls BuildRuns to join glyphs of one span into a TextRun. Text caches the result and
 * makes its mesh from it, so measuring and drawing must use the same FontMetrics advances.
 */
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The order of the members matters: Build takes the column as the value modulo 3 and the row as
/// the value divided by 3. MiddleRight is 5, giving column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalOverflowMode { Wrap, Overflow }

public enum VerticalOverflowMode { Truncate, Overflow }

/// <summary>A piece of a laid-out line with one style; x is the left edge in the rectangle's local space.</summary>
public readonly record struct TextRun(string Text, bool Bold, bool Italic, Color Color, float Size, float X, float Width);

/// <summary>One laid-out line; positions in the local space of the text's rectangle.</summary>
public sealed class TextLine
{
    internal TextLine(IReadOnlyList<TextRun> runs, float x, float top, float height, float width)
    {
        Runs = runs;
        X = x;
        Top = top;
        Height = height;
        Width = width;
    }

    public IReadOnlyList<TextRun> Runs { get; }

    /// <summary>Left edge of the line's first character.</summary>
    public float X { get; }

    /// <summary>Upper edge of the line (y grows upwards).</summary>
    public float Top { get; }

    /// <summary>Height of the line's tallest character (its font size).</summary>
    public float Height { get; }

    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; }

    /// <summary>
    /// Joined from the runs, so it keeps spaces that hang at the end but has no line breaks.
    /// </summary>
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>How a text falls into lines inside a rectangle, measured with <see cref="FontMetrics"/>.</summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines, spacing included.</summary>
    public float Height { get; }

    public IEnumerable<TextRun> Runs => Lines.SelectMany(l => l.Runs);

    /// <summary>
    /// Style is an index into the span list of Build, not a FontStyle value.
    /// </summary>
    private readonly record struct Glyph(char C, int Style, float Advance);

    public static TextLayout Build(string text, Rect rect, int fontSize, FontStyle fontStyle, Color color, TextAnchor alignment,
        bool richText, HorizontalOverflowMode horizontal, VerticalOverflowMode vertical, float lineSpacing)
    {
        var baseBold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var spans = RichText.Parse(text ?? "", color, baseBold, fontSize, richText);
        // Italic is laid over the parsed spans here, while bold goes into the parser; only bold
        // and size enter the advance, so this leaves the widths alone.
        if (fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic)
            for (var i = 0; i < spans.Count; i++) spans[i] = spans[i] with { Italic = true };

        var glyphLines = new List<List<Glyph>>();
        // A rectangle without a positive width also turns wrapping off; otherwise each character
        // would land on its own line.
        var wrapWidth = horizontal == HorizontalOverflowMode.Wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        var paragraph = new List<Glyph>();
        for (var s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            foreach (var c in span.Text)
            {
                // Dropping the carriage return makes "\r\n" count as one break.
                if (c == '\r') continue;
                if (c == '\n')
                {
                    Wrap(paragraph, wrapWidth, glyphLines);
                    // Needs a new list rather than Clear, because Wrap may have stored the old one
                    // as a finished line.
                    paragraph = new List<Glyph>();
                    continue;
                }
                paragraph.Add(new Glyph(c, s, FontMetrics.Advance(c, span.Bold, span.Size)));
            }
        }
        // Runs even for an empty paragraph, so "" gives one line and "a\n" gives two.
        Wrap(paragraph, wrapWidth, glyphLines);

        // A line without glyphs takes the base font size, which keeps blank lines their height.
        var lineSizes = glyphLines.Select(l => l.Count == 0 ? fontSize : l.Max(g => spans[g.Style].Size)).ToList();
        var spacing = lineSpacing > 0 ? lineSpacing : 1f;
        var total = 0f;
        // Spacing scales each line but the last: two lines of 14 at spacing 1.5 make 21 + 14 = 35.
        for (var i = 0; i < lineSizes.Count; i++) total += i == lineSizes.Count - 1 ? lineSizes[i] : lineSizes[i] * spacing;

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2f,
            _ => rect.YMin + total,
        };

        var lines = new List<TextLine>();
        var widest = 0f;
        var y = top;
        for (var li = 0; li < glyphLines.Count; li++)
        {
            var glyphs = glyphLines[li];
            var size = lineSizes[li];
            // The first line stays even when it is too tall. With YMin 0, height 30, upper
            // alignment and lines of 14 at spacing 1, y runs 30, 16, 2; the third would end at -12
            // and is dropped. The 0.001 absorbs float rounding.
            if (vertical == VerticalOverflowMode.Truncate && li > 0 && y - size < rect.YMin - 0.001f) break;
            // Aligning by the trimmed width keeps hanging spaces from shifting centred or
            // right-aligned text.
            var width = TrimmedWidth(glyphs);
            widest = MathF.Max(widest, width);
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width / 2f,
                _ => rect.XMax - width,
            };
            lines.Add(new TextLine(BuildRuns(glyphs, spans, x), x, y, size, width));
            y -= size * spacing;
        }
        return new TextLayout(lines, widest, total);
    }

    /// <summary>
    /// Widths here include trailing spaces, so that the next run starts at the right place.
    /// </summary>
    private static IReadOnlyList<TextRun> BuildRuns(List<Glyph> glyphs, List<TextSpan> spans, float x)
    {
        var runs = new List<TextRun>();
        var i = 0;
        var pen = x;
        while (i < glyphs.Count)
        {
            var style = glyphs[i].Style;
            var sb = new StringBuilder();
            var start = pen;
            while (i < glyphs.Count && glyphs[i].Style == style)
            {
                sb.Append(glyphs[i].C);
                pen += glyphs[i].Advance;
                i++;
            }
            var span = spans[style];
            runs.Add(new TextRun(sb.ToString(), span.Bold, span.Italic, span.Color, span.Size, start, pen - start));
        }
        return runs;
    }

    private static float TrimmedWidth(List<Glyph> glyphs)
    {
        var end = glyphs.Count;
        while (end > 0 && char.IsWhiteSpace(glyphs[end - 1].C)) end--;
        var w = 0f;
        for (var i = 0; i < end; i++) w += glyphs[i].Advance;
        return w;
    }

    /// <summary>Greedy word wrap: breaks before a word that would cross the width, inside a word only when it alone is too wide.</summary>
    private static void Wrap(List<Glyph> paragraph, float maxWidth, List<List<Glyph>> into)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            into.Add(paragraph);
            return;
        }
        var line = new List<Glyph>();
        var lineWidth = 0f;
        var i = 0;
        while (i < paragraph.Count)
        {
            var isSpace = char.IsWhiteSpace(paragraph[i].C);
            var j = i;
            var tokenWidth = 0f;
            // A token is the longest stretch of only whitespace or only other characters.
            while (j < paragraph.Count && char.IsWhiteSpace(paragraph[j].C) == isSpace)
            {
                tokenWidth += paragraph[j].Advance;
                j++;
            }
            // Spaces at the start of a paragraph are dropped too, though the path without wrapping
            // keeps them.
            if (isSpace)
            {
                // Spaces never start a wrapped line and may hang past the edge.
                if (line.Count > 0) line.AddRange(paragraph.GetRange(i, j - i));
                // Counting the spaces makes the next word fit only together with them: at width
                // 50, 20 + 5 + 30 = 55 wraps.
                lineWidth += line.Count > 0 ? tokenWidth : 0f;
            }
            else if (lineWidth + tokenWidth <= maxWidth + 0.001f || line.Count == 0 && tokenWidth <= maxWidth + 0.001f)
            {
                line.AddRange(paragraph.GetRange(i, j - i));
                lineWidth += tokenWidth;
            }
            else if (tokenWidth <= maxWidth + 0.001f)
            {
                // The line holds something here, since a fitting word on an empty line took the
                // branch above.
                into.Add(line);
                line = paragraph.GetRange(i, j - i);
                lineWidth = tokenWidth;
            }
            else
            {
                // A word wider than a line: on a line of its own, as many characters as fit, line after line.
                if (line.Count > 0)
                {
                    into.Add(line);
                    line = new List<Glyph>();
                    lineWidth = 0f;
                }
                for (var k = i; k < j; k++)
                {
                    var g = paragraph[k];
                    // The count check puts at least one character on each line, however narrow the
                    // width. At width 25 with advances of 10, five characters split 2, 2, 1, and
                    // the last piece stays open for the text that follows.
                    if (line.Count > 0 && TrimmedWidth(line) + g.Advance > maxWidth + 0.001f)
                    {
                        into.Add(line);
                        line = new List<Glyph>();
                        lineWidth = 0f;
                    }
                    line.Add(g);
                    lineWidth += g.Advance;
                }
            }
            i = j;
        }
        into.Add(line);
    }
}
