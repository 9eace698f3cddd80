using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client.Error;

/// <summary>The request got no answer: the transport's own error text is in <see cref="Description"/>.</summary>
/// <remarks>
/// The message names the request and the cause, for example "GET https://api.test/users/7 timed out after
/// 10 s" or "GET https://api.test/users/7 got no answer: Cannot connect to the host"; the URL is shown
/// without user name or password.
/// </remarks>
public class NetworkException : Exception
{
    public NetworkException(string? description)
        : this(description, null, null, false)
    {
    }

    public NetworkException(string? description, HttpMethod? method, string? url, bool isTimeout)
        : base(Describe(description, method, url, isTimeout))
    {
        Description = description;
        Method = method;
        Url = url is null ? null : Utilities.UrlText.WithoutCredentials(url);
        IsTimeout = isTimeout;
    }

    public string? Description { get; }

    /// <summary>The method of the request, when known.</summary>
    public HttpMethod? Method { get; }

    /// <summary>The request's URL without credentials, when known.</summary>
    public string? Url { get; }

    /// <summary>Whether the request's time-out ended it.</summary>
    public bool IsTimeout { get; }

    private static string Describe(string? description, HttpMethod? method, string? url, bool isTimeout)
    {
        var request = method is { } m && url is not null ? HttpMethodNames.Of(m) + " " + Utilities.UrlText.ForMessage(url) : "The request";
        if (isTimeout) return request + (string.IsNullOrEmpty(description) ? " timed out" : " timed out: " + description);
        return request + " got no answer" + (string.IsNullOrEmpty(description) ? "" : ": " + description);
    }
}
