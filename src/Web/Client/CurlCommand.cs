using System.Text;
using Engine.Net;
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client;

/// <summary>
/// A curl command line that, pasted into a POSIX shell (sh, bash, zsh), sends what the library's transport
/// sends: the same method, URL, headers and body.
/// </summary>
/// <remarks>
/// Quoting: the URL (as sent, percent-encoded) and the body stand between single quotes (a quote inside
/// as '\''), so '&amp;', '$' or spaces in them mean nothing to the shell; a body that holds a tab, a
/// carriage return or another control character is written as $'...' with those as escapes, so that
/// pasting keeps them. A header stands between double quotes with \, ", $ and ` escaped; a header with
/// an empty value is written "Name;", the one way curl sends it. "-g" is added when the URL holds
/// [ ] { }, which curl would otherwise expand as patterns.
/// The body goes with --data-raw, which, unlike -d, never reads a file for a leading '@'. A body longer
/// than <see cref="HttpWebRequest.MaxLoggedBodyLength"/> is not written; the line reads it from a file
/// named payload.json instead. A credential header's value is written as a shell variable named after
/// the header (Authorization: "Bearer ${AUTHORIZATION}", X-Api-Key: "${X_API_KEY}"), and so is the value
/// of a secret query or path parameter (api_key: "${API_KEY}", as it stands in the URL, percent-encoded):
/// set them before pasting.
/// </remarks>
internal static class CurlCommand
{
    /// <summary>The Content-Type the transport gives a payload request that sets none of its own.</summary>
    public const string DefaultPayloadContentType = "application/json;charset=UTF-8";

    // curl 7 asks for 100-continue by itself for bodies above 1 KiB; the transport only does when told to.
    private const int CurlExpectThreshold = 1024;

    public static string For(HttpMethod method, SentUrl url, IReadOnlyList<KeyValuePair<string, string>> headers, string? body, bool useHttpContinue, Func<string, bool> isSecretHeader)
    {
        var line = new StringBuilder("curl");
        if (url.Text.AsSpan().IndexOfAny("[]{}") >= 0) line.Append(" -g");
        line.Append(" -X ").Append(HttpMethodNames.Of(method)).Append(' ').Append(QuotedUrl(url));
        line.Append(HeaderOptions(headers, isSecretHeader));
        if (RequestLog.CarriesBody(method) && !headers.Any(h => string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase)))
            line.Append(" -H ").Append(DoubleQuoted("Content-Type: " + DefaultPayloadContentType));
        if (body is null) return line.ToString();

        if (useHttpContinue) line.Append(" -H ").Append(DoubleQuoted("Expect: 100-continue"));
        else if (Encoding.UTF8.GetByteCount(body) > CurlExpectThreshold) line.Append(" -H ").Append(DoubleQuoted("Expect:"));
        if (body.Length <= HttpWebRequest.MaxLoggedBodyLength) line.Append(" --data-raw ").Append(QuotedBody(body));
        else line.Append(" --data-binary @payload.json");
        return line.ToString();
    }

    /// <summary>" -H \"Name: value\"" for each header, a secret's value as a shell variable, an empty value as " -H \"Name;\"".</summary>
    public static string HeaderOptions(IEnumerable<KeyValuePair<string, string>> headers, Func<string, bool> isSecret)
    {
        var options = new StringBuilder();
        foreach (var (name, value) in headers)
        {
            options.Append(" -H \"").Append(EscapeInDoubleQuotes(name));
            // curl drops a header given as "Name:" (or "Name: "); "Name;" is how it sends one that is empty.
            if (value.Length == 0) options.Append(';');
            else options.Append(": ").Append(isSecret(name) ? Placeholder(name, value) : EscapeInDoubleQuotes(value));
            options.Append('"');
        }
        return options.ToString();
    }

    /// <summary>The URL in single quotes, each secret part as a shell variable in double quotes between them.</summary>
    private static string QuotedUrl(SentUrl url)
    {
        var quoted = new StringBuilder();
        foreach (var (text, secret) in url.Runs())
            quoted.Append(secret is null ? SingleQuoted(text) : "\"${" + VariableName(secret) + "}\"");
        return quoted.Length == 0 ? "''" : quoted.ToString();
    }

    /// <summary>A body in single quotes, or as $'...' when it holds control characters that a paste would lose.</summary>
    private static string QuotedBody(string body)
    {
        if (!body.Any(c => char.IsControl(c) && c != '\n')) return SingleQuoted(body);
        var quoted = new StringBuilder("$'", body.Length + 8);
        foreach (var c in body)
        {
            quoted.Append(c switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) && c < 0x80 => "\\x" + ((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }
        return quoted.Append('\'').ToString();
    }

    /// <summary>The shell variable that stands for a credential, with an Authorization header's scheme kept.</summary>
    private static string Placeholder(string name, string value)
    {
        var reference = "${" + VariableName(name) + "}";
        var isAuthorization = name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase);
        var space = value.IndexOf(' ');
        if (isAuthorization && space > 0 && HeaderRules.IsValidName(value[..space])) return EscapeInDoubleQuotes(value[..space]) + " " + reference;
        return reference;
    }

    /// <summary>A shell variable named after a header or parameter: capitals, digits and '_'.</summary>
    private static string VariableName(string name)
    {
        var variable = new StringBuilder();
        foreach (var c in name.ToUpperInvariant()) variable.Append(c is >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : '_');
        if (variable.Length == 0 || char.IsDigit(variable[0])) variable.Insert(0, '_');
        return variable.ToString();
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
