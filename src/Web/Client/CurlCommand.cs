using System.Text;
using Engine.Net;
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client;

/// <summary>
/// A curl command line that, pasted into a POSIX shell (sh, bash, zsh), sends what the library's transport
/// sends: the same method, URL, headers and body.
/// </summary>
/// <remarks>
/// Quoting: the URL and the body stand between single quotes (a quote inside as '\''), so '&amp;', '$' or
/// spaces in them mean nothing to the shell; a header stands between double quotes with \, ", $ and `
/// escaped. "-g" is added when the URL holds [ ] { }, which curl would otherwise expand as patterns.
/// The body goes with --data-raw, which, unlike -d, never reads a file for a leading '@'. A body longer
/// than <see cref="HttpWebRequest.MaxLoggedBodyLength"/> is not written; the line reads it from a file
/// named payload.json instead. A credential header's value is written as a shell variable named after
/// the header (Authorization: "Bearer ${AUTHORIZATION}", X-Api-Key: "${X_API_KEY}"): set it before pasting.
/// </remarks>
internal static class CurlCommand
{
    /// <summary>The Content-Type the transport gives a payload request that sets none of its own.</summary>
    public const string DefaultPayloadContentType = "application/json;charset=UTF-8";

    // curl 7 asks for 100-continue by itself for bodies above 1 KiB; the transport only does when told to.
    private const int CurlExpectThreshold = 1024;

    public static string For(HttpMethod method, string url, IReadOnlyList<KeyValuePair<string, string>> headers, string? body, bool useHttpContinue)
    {
        var line = new StringBuilder("curl");
        if (url.AsSpan().IndexOfAny("[]{}") >= 0) line.Append(" -g");
        line.Append(" -X ").Append(HttpMethodNames.Of(method)).Append(' ').Append(SingleQuoted(url));
        line.Append(HeaderOptions(headers));
        if (RequestLog.CarriesBody(method) && !headers.Any(h => string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase)))
            line.Append(" -H ").Append(DoubleQuoted("Content-Type: " + DefaultPayloadContentType));
        if (body is null) return line.ToString();

        if (useHttpContinue) line.Append(" -H ").Append(DoubleQuoted("Expect: 100-continue"));
        else if (Encoding.UTF8.GetByteCount(body) > CurlExpectThreshold) line.Append(" -H ").Append(DoubleQuoted("Expect:"));
        if (body.Length <= HttpWebRequest.MaxLoggedBodyLength) line.Append(" --data-raw ").Append(SingleQuoted(body));
        else line.Append(" --data-binary @payload.json");
        return line.ToString();
    }

    /// <summary>" -H \"Name: value\"" for each header, a credential's value as a shell variable.</summary>
    public static string HeaderOptions(IEnumerable<KeyValuePair<string, string>> headers)
    {
        var options = new StringBuilder();
        foreach (var (name, value) in headers)
        {
            options.Append(" -H \"").Append(EscapeInDoubleQuotes(name)).Append(": ");
            options.Append(CredentialHeaders.IsCredential(name) ? Placeholder(name, value) : EscapeInDoubleQuotes(value));
            options.Append('"');
        }
        return options.ToString();
    }

    /// <summary>The shell variable that stands for a credential, with an Authorization header's scheme kept.</summary>
    private static string Placeholder(string name, string value)
    {
        var variable = new StringBuilder();
        foreach (var c in name.ToUpperInvariant()) variable.Append(c is >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : '_');
        if (variable.Length == 0 || char.IsDigit(variable[0])) variable.Insert(0, '_');
        var reference = "${" + variable + "}";
        var isAuthorization = name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase);
        var space = value.IndexOf(' ');
        if (isAuthorization && space > 0 && HeaderRules.IsValidName(value[..space])) return EscapeInDoubleQuotes(value[..space]) + " " + reference;
        return reference;
    }

    private static string SingleQuoted(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static string DoubleQuoted(string text) => "\"" + EscapeInDoubleQuotes(text) + "\"";

    private static string EscapeInDoubleQuotes(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\\' or '"' or '$' or '`') escaped.Append('\\');
            escaped.Append(c);
        }
        return escaped.ToString();
    }
}
