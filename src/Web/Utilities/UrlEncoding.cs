using System.Text;

namespace Quorbel.Web.Utilities;

/// <summary>
/// Percent-encoding of the values that go into a URL, so that a value is always data and never
/// structure. Characters are taken as UTF-8 and every byte that is escaped becomes %XX (capitals).
/// </summary>
public static class UrlEncoding
{
    /// <summary>
    /// A value as one path segment. Kept as they are: letters, digits, <c>-._~</c>, <c>!$&amp;'()*+,;=</c>,
    /// <c>:</c> and <c>@</c> (what a segment may hold, RFC 3986). Everything else is escaped, in
    /// particular '/', '?', '#', '%', spaces and non-ASCII text, so "x/../../admin" stays one segment and
    /// "%2e%2e" arrives as those six characters. The whole values "." and ".." cannot be one segment and
    /// are refused by the request (see <see cref="Client.Error.PathParamValueNotAllowedException"/>).
    /// </summary>
    public static string EncodePathSegment(string value) => Encode(value, IsSegmentChar);

    /// <summary>
    /// A query parameter's name or value. Kept as they are: letters, digits, <c>-._~</c>,
    /// <c>!$'()*,;:@/?</c>. Escaped: '&amp;', '=', '+' (which servers read as a space), '#', '%', spaces,
    /// non-ASCII text and every other character, so "a&amp;role=admin" stays one value.
    /// </summary>
    public static string EncodeQueryComponent(string value) => Encode(value, IsQueryChar);

    private static string Encode(string value, Func<char, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(value);
        var plain = true;
        foreach (var c in value)
        {
            if (!keep(c))
            {
                plain = false;
                break;
            }
        }
        if (plain) return value;

        var text = new StringBuilder(value.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (b < 0x80 && keep(c)) text.Append(c);
            else text.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
        return text.ToString();
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static bool IsUnreserved(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';

    private static bool IsSegmentChar(char c) =>
        IsUnreserved(c) || c is '!' or '$' or '&' or '\'' or '(' or ')' or '*' or '+' or ',' or ';' or '=' or ':' or '@';

    private static bool IsQueryChar(char c) =>
        IsUnreserved(c) || c is '!' or '$' or '\'' or '(' or ')' or '*' or ',' or ';' or ':' or '@' or '/' or '?';
}
