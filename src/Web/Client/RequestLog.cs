using System.Globalization;
using System.Text;
using Engine.Net;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client;

/// <summary>
/// The texts of the log records a request writes. They describe what really goes out through the
/// library's transport: the URL without user name and password (the platform's client sends neither),
/// headers folded the way the transport folds them (names compared without regard to case, the last
/// value winning), the default Content-Type of a payload request, and a body only for the methods that
/// carry one (a GET or DELETE goes out without it, so it is not shown).
/// </summary>
/// <remarks>
/// Redacted: the value of every credential header (<see cref="CredentialHeaders"/>: Authorization,
/// Proxy-Authorization, Cookie, Set-Cookie, X-Api-Key and names with "token", "secret", "session",
/// "api-key"... in them) and of every header marked secret is left empty in the headers block and
/// written as a shell variable in the curl line; the value of a secret query parameter (api_key,
/// access_token, sig... or marked) or of a path parameter marked secret is "***" in the URL and a shell
/// variable in the curl line. Bounded: bodies are cut after <see cref="HttpWebRequest.MaxLoggedBodyLength"/> characters.
/// </remarks>
internal static class RequestLog
{
    public static string Request(IHttpWebRequest request)
    {
        var method = HttpMethodNames.Of(request.GetMethod());
        var url = SentUrlOf(request).WithoutCredentials();
        var headers = SentHeaders(request.GetHeaders());
        var body = SentBody(request);
        var secrets = request.SecretNames;
        var message = new StringBuilder();
        message.Append("[REQ] ").Append(method).Append(" -> ").Append(url.Redacted());
        if (headers.Count > 0)
        {
            message.Append("\n--------HEADERS--------\n");
            foreach (var (name, value) in headers)
                message.Append(name).Append(" : ").Append(Secrets.IsSecretHeader(name, secrets) ? "" : value).Append('\n');
        }
        if (body is not null) message.Append("\n--------PAYLOAD----------\n").Append(Cut(body));
        message.Append("\n\n--------CURL CMD----------\n");
        message.Append(CurlCommand.For(request.GetMethod(), url, headers, body, request.GetUseHttpContinue(), name => Secrets.IsSecretHeader(name, secrets)));
        message.Append('\n');
        return message.ToString();
    }

    public static string Response(IHttpWebRequest request, HttpWebResponse response) =>
        "[RES] " + Target(request) + StatusAndBody(response.StatusCode, response.Body);

    public static string? Error(IHttpWebRequest request, Exception? error) => error switch
    {
        null => null,
        HttpWebResponseError httpError => "[RES ERROR] " + Target(request) + StatusAndBody(httpError.StatusCode, httpError.Body),
        NetworkException or NetworkNotReachable => "Could not reach " + ShownUrl(request) + " .Check connection.",
        ResponseTooLargeException tooLarge => "[RES ERROR] " + Target(request)
            + "\n--------ERROR----------\nThe response body is larger than "
            + tooLarge.LimitBytes.ToString(CultureInfo.InvariantCulture) + " bytes; the rest was not read.\n\n",
        _ => null,
    };

    public static string Refused(IHttpWebRequest request, InvalidHeaderException refusal) =>
        "[REQ ERROR] " + Target(request) + "\n" + refusal.Message + "; nothing was sent.\n";

    /// <summary>The headers as the transport sends them: one per name in any case, at its first place, with its last spelling and value.</summary>
    public static List<KeyValuePair<string, string>> SentHeaders(OrderedDictionary<string, string> headers)
    {
        var sent = new List<KeyValuePair<string, string>>(headers.Count);
        foreach (var (name, value) in headers)
        {
            var at = sent.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            var header = new KeyValuePair<string, string>(name, value ?? "");
            if (at < 0) sent.Add(header);
            else sent[at] = header;
        }
        return sent;
    }

    /// <summary>The body that goes out, or null when none does.</summary>
    public static string? SentBody(IHttpWebRequest request) =>
        CarriesBody(request.GetMethod()) && !string.IsNullOrEmpty(request.GetBody()) ? request.GetBody() : null;

    /// <summary>The methods the transport sends a body with (PATCH is refused before it goes out).</summary>
    public static bool CarriesBody(HttpMethod method) => method is HttpMethod.Post or HttpMethod.Put or HttpMethod.Patch;

    /// <summary>The body as a record shows it: whole up to the bound, else cut with a note of how much is left out.</summary>
    public static string Cut(string? body)
    {
        if (body is null || body.Length <= HttpWebRequest.MaxLoggedBodyLength) return body ?? "";
        var length = HttpWebRequest.MaxLoggedBodyLength;
        if (char.IsHighSurrogate(body[length - 1])) length--;
        return body[..length] + "\n[... " + (body.Length - length).ToString(CultureInfo.InvariantCulture) + " more characters not logged]";
    }

    private static string Target(IHttpWebRequest request) =>
        HttpMethodNames.Of(request.GetMethod()) + " -> " + ShownUrl(request);

    /// <summary>The URL as it goes out, with its secret parts known.</summary>
    public static SentUrl SentUrlOf(IHttpWebRequest request) =>
        request is HttpWebRequest own ? own.SentUrl : SentUrl.FromText(request.GetAbsUrl(), request.SecretNames);

    /// <summary>The URL as records and error messages show it: as sent, without user name and password, secrets as "***".</summary>
    public static string ShownUrl(IHttpWebRequest request) => SentUrlOf(request).WithoutCredentials().Redacted();

    private static string StatusAndBody(int statusCode, string? body) =>
        "\n-----STATUS-CODE------\n" + statusCode.ToString(CultureInfo.InvariantCulture) + " " + HttpStatusCodeNames.NameOf(statusCode)
        + "\n--------BODY----------\n" + Cut(body) + "\n\n";
}
