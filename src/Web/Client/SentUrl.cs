using System.Text;

namespace Quorbel.Web.Client;

/// <summary>
/// A URL as it goes out, with the secret parts (values of secret query parameters and of path parameters
/// marked secret) known by position, so a log or a message can hide them and a curl line can stand a
/// shell variable in their place.
/// </summary>
/// <remarks>
/// "As it goes out": the characters the platform's URL parser would escape (spaces, control and non-ASCII
/// characters, <c>"&lt;&gt;^`{|}</c>, a '%' that starts no escape) are percent-encoded as UTF-8 here already,
/// and a '\' in the path is a '/', as that parser reads it. So the text is what the server receives.
/// </remarks>
internal sealed class SentUrl
{
    public const string Redaction = "***";

    private readonly string _text;
    private readonly string?[] _secretOf;

    private SentUrl(string text, string?[] secretOf)
    {
        this._text = text;
        this._secretOf = secretOf;
    }

    public string Text => _text;

    /// <summary>
    /// Built from pieces: template text (escaped here by the component it stands in, found from where it
    /// starts in the template) and filled values (already encoded).
    /// </summary>
    public static SentUrl Build(IEnumerable<Piece> pieces, Bounds templateBounds, IReadOnlySet<string> marked)
    {
        var text = new StringBuilder();
        var mask = new List<string?>();
        foreach (var piece in pieces)
        {
            var escaped = piece.TemplateStart < 0
                ? piece.Text
                : Escape(piece.Text, i => templateBounds.At(piece.TemplateStart + i));
            text.Append(escaped);
            mask.AddRange(Enumerable.Repeat(piece.Secret, escaped.Length));
        }
        return WithSecretQueryValues(text.ToString(), mask.ToArray(), marked);
    }

    /// <summary>A URL known only as text (from a request of another kind): escaped as it goes out, secret query values found by name.</summary>
    public static SentUrl FromText(string url, IReadOnlySet<string> marked)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Build([new Piece(url, 0, null)], BoundsOf(url), marked);
    }

    /// <summary>The same URL without the user name and password of its authority.</summary>
    public SentUrl WithoutCredentials()
    {
        var schemeEnd = _text.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0) return this;
        var authorityStart = schemeEnd + 3;
        var authorityEnd = _text.IndexOfAny(['/', '?', '#'], authorityStart);
        if (authorityEnd < 0) authorityEnd = _text.Length;
        var at = _text.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        if (at < 0) return this;
        return new SentUrl(_text[..authorityStart] + _text[(at + 1)..], [.. _secretOf[..authorityStart], .. _secretOf[(at + 1)..]]);
    }

    /// <summary>The text with every secret part shown as <see cref="Redaction"/>.</summary>
    public string Redacted()
    {
        var shown = new StringBuilder(_text.Length);
        foreach (var (part, secret) in Runs()) shown.Append(secret is null ? part : Redaction);
        return shown.ToString();
    }

    /// <summary>The text in runs, each plain (secret null) or one secret part with the name it belongs to.</summary>
    public IEnumerable<(string Text, string? Secret)> Runs()
    {
        var start = 0;
        for (var i = 1; i <= _text.Length; i++)
        {
            if (i < _text.Length && _secretOf[i] == _secretOf[start]) continue;
            yield return (_text[start..i], _secretOf[start]);
            start = i;
        }
    }

    public enum Component
    {
        /// <summary>The scheme and authority, up to the path: taken as written (a host name is no place for escapes).</summary>
        Authority,
        Path,
        Query,
        Fragment,
    }

    /// <summary>
    /// A piece of a URL: template text starting at <paramref name="TemplateStart"/> in the template, or (at -1)
    /// a filled value that is already encoded; <paramref name="Secret"/> names the parameter when it is secret.
    /// </summary>
    public readonly record struct Piece(string Text, int TemplateStart, string? Secret);

    /// <summary>Where the path, the query ('?') and the fragment ('#') of a URL text start; -1 for a query or fragment it lacks.</summary>
    public static Bounds BoundsOf(string url)
    {
        var fragment = url.IndexOf('#');
        var query = url.IndexOf('?');
        if (fragment >= 0 && query > fragment) query = -1;
        var path = 0;
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd >= 0 && url.IndexOfAny(['/', '?', '#']) == schemeEnd + 1)
        {
            path = url.IndexOfAny(['/', '?', '#'], schemeEnd + 3);
            if (path < 0) path = url.Length;
        }
        return new Bounds(path, query, fragment);
    }

    public readonly record struct Bounds(int Path, int Query, int Fragment)
    {
        public Component At(int index) =>
            index < Path ? Component.Authority
            : Fragment >= 0 && index >= Fragment ? Component.Fragment
            : Query >= 0 && index >= Query ? Component.Query
            : Component.Path;
    }

    private static SentUrl WithSecretQueryValues(string text, string?[] mask, IReadOnlySet<string> marked)
    {
        var (_, query, fragment) = BoundsOf(text);
        if (query < 0) return new SentUrl(text, mask);
        var end = fragment >= 0 ? fragment : text.Length;
        var position = query + 1;
        while (position <= end)
        {
            var next = text.IndexOf('&', position, end - position);
            if (next < 0) next = end;
            var equals = text.IndexOf('=', position, next - position);
            if (equals >= 0)
            {
                var name = Decode(text[position..equals]);
                if (Secrets.IsSecretQuery(name, marked))
                {
                    for (var i = equals + 1; i < next; i++) mask[i] ??= name;
                }
            }
            position = next + 1;
        }
        return new SentUrl(text, mask);
    }

    private static string Decode(string component)
    {
        try
        {
            return Uri.UnescapeDataString(component.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return component;
        }
    }

    private static string Escape(string text, Func<int, Component> componentAt)
    {
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var component = componentAt(i);
            if (component == Component.Authority)
            {
                result.Append(c);
            }
            else if (c == '\\' && component == Component.Path)
            {
                result.Append('/');
            }
            else if (c == '%' ? !StartsEscape(text.AsSpan(i + 1)) : MustEscape(c))
            {
                var end = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;
                foreach (var b in Encoding.UTF8.GetBytes(text[i..end])) result.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                i = end - 1;
            }
            else
            {
                result.Append(c);
            }
        }
        return result.ToString();
    }

    private static bool StartsEscape(ReadOnlySpan<char> after) => after.Length >= 2 && char.IsAsciiHexDigit(after[0]) && char.IsAsciiHexDigit(after[1]);

    private static bool MustEscape(char c) => c <= ' ' || c >= '\x7F' || c is '"' or '<' or '>' or '^' or '`' or '{' or '|' or '}' or '\\';
}
