using System.Text.RegularExpressions;

namespace Quorbel.Web.Utilities;

public static class StringExtensions
{
    /// <summary>
    /// Replaces every occurrence of <paramref name="find"/> by <paramref name="replace"/>. With
    /// <paramref name="matchWholeWord"/> it replaces only the placeholder ":" + find that is not followed by
    /// more word characters, so ":id" is filled while ":idx" is left alone. Both texts are taken literally:
    /// callers pass keys and values from outside, and neither may act as pattern or replacement syntax.
    /// </summary>
    public static string SafeReplace(this string input, string find, string replace, bool matchWholeWord)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(find);
        replace ??= "";
        if (find.Length == 0) return input;
        var literal = Regex.Escape(find);
        // "(?!\w)" is the trailing word boundary for a name that ends in a word character, and still means
        // "nothing more of a name follows" for one that does not; the colon already starts the placeholder.
        var pattern = matchWholeWord ? ":" + literal + @"(?!\w)" : literal;
        return Regex.Replace(input, pattern, _ => replace, RegexOptions.CultureInvariant);
    }
}
