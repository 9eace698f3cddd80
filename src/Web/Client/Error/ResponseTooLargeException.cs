using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client.Error;

/// <summary>
/// The answer's body is larger than the transport's bound; the rest was not read, so neither memory nor a
/// log fills up with it. The bound is set on the client (<see cref="ReactiveWebClientBuilder.WithMaxResponseBodySize"/>).
/// </summary>
public class ResponseTooLargeException : Exception
{
    public ResponseTooLargeException(long limitBytes, HttpMethod method, string url)
        : base(HttpMethodNames.Of(method) + " " + Utilities.UrlText.ForMessage(url) + ": the response body is larger than " + limitBytes + " bytes")
    {
        LimitBytes = limitBytes;
        Method = method;
        Url = Utilities.UrlText.WithoutCredentials(url);
    }

    public long LimitBytes { get; }
    public HttpMethod Method { get; }

    /// <summary>The request's URL without credentials.</summary>
    public string Url { get; }
}
