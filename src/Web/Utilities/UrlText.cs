using System.Text;

namespace Quorbel.Web.Utilities;

/// <summary>How URLs and names from outside are shown in logs and messages.</summary>
internal static class UrlText
{
    private const int MaxShownLength = 2048;

    /// <summary>
    /// The URL without the user name and password of its authority ("https://user:pw@host/" becomes
    /// "https://host/"). The platform's client does not send them either, so a log that showed them
    /// would both leak a secret and describe a request that never went out.
    /// </summary>
    public static string WithoutCredentials(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0) return url;
        var authorityStart = schemeEnd + 3;
        var authorityEnd = url.IndexOfAny(['/', '?', '#'], authorityStart);
        if (authorityEnd < 0) authorityEnd = url.Length;
        var at = url.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        return at < 0 ? url : url[..authorityStart] + url[(at + 1)..];
    }

    /// <summary>A URL for an error message: without credentials, printable, and cut when it is very long.</summary>
    public static string ForMessage(string url) => Printable(WithoutCredentials(url));

    /// <summary>Control characters shown as '?', so a value cannot start a new line of a log; cut at 2048 characters.</summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var shown = text.Length > MaxShownLength ? text[..MaxShownLength] : text;
        var result = new StringBuilder(shown.Length + 4);
        foreach (var c in shown) result.Append(char.IsControl(c) ? '?' : c);
        if (shown.Length < text.Length) result.Append('…');
        return result.ToString();
    }
}
