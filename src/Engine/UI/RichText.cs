/*
 * Splits marked-up text into styled spans in one pass from left to right. Parse collects plain
 * characters in a buffer and, at each '<', lets TryApply test the text up to the next '>' as a
 * tag. An accepted tag first flushes the buffer as a span in the style that held so far, then
 * changes the style state. StripTags runs the same parser and joins the span texts, so both agree
 * on what counts as markup.
 */
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextSpan(string Text, bool Bold, bool Italic, Color Color, float Size);

/// <summary>
/// Reads the markup of rich text: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour
/// name), &lt;size=N&gt; and their closing tags, nested. A tag that is not understood, or a closing tag
/// without its opening one, stays in the text as written. A tag colour replaces the red, green and blue
/// and multiplies the alpha of the base colour. Adjacent pieces of the same style are merged.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color(0, 0, 0),
        ["white"] = new Color(1, 1, 1),
        ["red"] = new Color(1, 0, 0),
        ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = new Color(0, 1, 0),
        ["blue"] = new Color(0, 0, 1),
        ["yellow"] = new Color(1, 1, 0),
        ["orange"] = new Color(1, 0.647f, 0),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
        ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
    };

    public static List<TextSpan> Parse(string text, Color baseColor, bool baseBold, float baseSize, bool richText = true)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        if (!richText)
        {
            spans.Add(new TextSpan(text, baseBold, false, baseColor, baseSize));
            return spans;
        }

        // Bold and italic are depth counters, so in nested tags the style lasts until the
        // outermost one closes. They are independent of the stacks, so tags of different kinds may
        // close in any order.
        var bold = 0;
        var italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var current = new StringBuilder();

        // Reads the style state as it is now, so it must run before a tag changes that state;
        // otherwise the buffered text would take the new style.
        void Flush()
        {
            if (current.Length == 0) return;
            var style = new TextSpan(current.ToString(), baseBold || bold > 0, italic > 0,
                colors.Count > 0 ? colors.Peek() : baseColor, sizes.Count > 0 ? sizes.Peek() : baseSize);
            current.Clear();
            // In "a<b></b>b" the empty bold part adds no span, and "b" matches the style of "a",
            // so the result is the single span "ab".
            if (spans.Count > 0 && SameStyle(spans[^1], style)) spans[^1] = spans[^1] with { Text = spans[^1].Text + style.Text };
            else spans.Add(style);
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the '<' of a rejected tag is taken as text, and scanning resumes right after
            // it. In "1 < 2 <b>x</b>" the first try reads " 2 <b" and fails, yet the real <b> is
            // still found later.
            current.Append(c);
            i++;
        }
        Flush();
        return spans;

        bool TryApply(string tag)
        {
            switch (tag.ToLowerInvariant())
            {
                case "b":
                    Flush();
                    bold++;
                    return true;
                // Without an open tag the guard fails, the switch falls through, and the final
                // return false leaves the closing tag in the text.
                case "/b" when bold > 0:
                    Flush();
                    bold--;
                    return true;
                case "i":
                    Flush();
                    italic++;
                    return true;
                case "/i" when italic > 0:
                    Flush();
                    italic--;
                    return true;
                case "/color" when colors.Count > 0:
                    Flush();
                    colors.Pop();
                    return true;
                case "/size" when sizes.Count > 0:
                    Flush();
                    sizes.Pop();
                    return true;
            }
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(tag[6..]), out var color))
            {
                Flush();
                // Alpha is scaled by the base colour, not by an enclosing tag: with a base alpha
                // of 0.5, a tag alpha of 0.5 gives 0.25 at any depth.
                colors.Push(new Color(color.R, color.G, color.B, color.A * baseColor.A));
                return true;
            }
            // The size is absolute and replaces the base size. Zero, negative or unparsable values
            // are rejected, so the tag shows as text.
            if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) &&
                float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                Flush();
                sizes.Push(size);
                return true;
            }
            return false;
        }
    }

    /// <summary>The text without the markup that <see cref="Parse"/> understands.</summary>
    public static string StripTags(string text)
    {
        // The colour and size passed here are arbitrary, since only the text is kept. Null or
        // empty input gives an empty string.
        var sb = new StringBuilder();
        foreach (var s in Parse(text, Color.White, false, 1f)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// The length check keeps a lone quote from matching itself as both opening and closing mark.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool TryColor(string value, out Color color) =>
        Color.TryParseHtml(value, out color) || Named.TryGetValue(value, out color);

    private static bool SameStyle(TextSpan a, TextSpan b) => a.Bold == b.Bold && a.Italic == b.Italic && a.Color == b.Color && a.Size == b.Size;
}
