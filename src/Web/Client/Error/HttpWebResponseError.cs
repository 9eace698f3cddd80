using System.Globalization;
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client.Error;

/// <summary>An answer whose status is 400 or more.</summary>
/// <remarks>
/// The message names the request and the status, for example "GET https://api.test/users/7 answered 404
/// NotFound"; the URL is shown without user name or password, and the body, which may hold anything the
/// server chose to send, stays in <see cref="Body"/> only.
/// </remarks>
public class HttpWebResponseError : Exception
{
    public HttpWebResponseError(int statusCode, string? body, byte[]? rawBody, Dictionary<string, string>? responseHeaders = null)
        : this(statusCode, body, rawBody, responseHeaders, null, null)
    {
    }

    public HttpWebResponseError(int statusCode, string? body, byte[]? rawBody, Dictionary<string, string>? responseHeaders, HttpMethod? method, string? url)
        : base(Describe(statusCode, method, url))
    {
        StatusCode = statusCode;
        Body = body;
        RawBody = rawBody;
        ResponseHeaders = responseHeaders ?? new Dictionary<string, string>();
        Method = method;
        Url = url is null ? null : Utilities.UrlText.WithoutCredentials(url);
    }

    public int StatusCode { get; }
    public string? Body { get; }
    public byte[]? RawBody { get; }
    public Dictionary<string, string> ResponseHeaders { get; }

    /// <summary>The method of the request that got this answer, when known.</summary>
    public HttpMethod? Method { get; }

    /// <summary>The request's URL without credentials, when known.</summary>
    public string? Url { get; }

    private static string Describe(int statusCode, HttpMethod? method, string? url)
    {
        var status = statusCode.ToString(CultureInfo.InvariantCulture) + " " + HttpStatusCodeNames.NameOf(statusCode);
        return method is { } m && url is not null
            ? HttpMethodNames.Of(m) + " " + Utilities.UrlText.ForMessage(url) + " answered " + status
            : "The server answered " + status;
    }
}
