using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client;

/// <summary>
/// A request described step by step. Every builder step returns a new request with tables of its own
/// and leaves its receiver as it was; a Send operation takes a snapshot of the request at that moment.
/// Nothing is sent before a stream returned by a Send operation is subscribed.
/// </summary>
public interface IHttpWebRequest
{
    bool HasCertificateHandler { get; }

    /// <summary>Names marked secret (headers, query and path parameters), compared without regard to case.</summary>
    IReadOnlySet<string> SecretNames { get; }

    string GetRawUrl();
    string GetUrl();
    string GetAbsUrl();
    OrderedDictionary<string, string> GetPathParams();
    string? GetBody();
    HttpMethod GetMethod();
    int GetTimeout();
    OrderedDictionary<string, string> GetHeaders();
    OrderedDictionary<string, string> GetQueryParams();
    bool GetUseHttpContinue();
    ICertificateHandler? GetCertificateHandler();

    IHttpWebRequest Url(string uri);
    IHttpWebRequest Method(HttpMethod method);
    IHttpWebRequest AddBearerAuthentication(string token);
    IHttpWebRequest AddQueryParam(string paramName, string paramValue);
    IHttpWebRequest ReplacePathParam(string key, string value);
    IHttpWebRequest Timeout(int timeout);
    IHttpWebRequest PutHeaders(string name, string value);
    IHttpWebRequest PutHeaders(IDictionary<string, string> headers);
    IHttpWebRequest UseHttpContinue();

    /// <summary>Marks a header, query parameter or path parameter as secret: redacted in logs and messages, never sent to another origin.</summary>
    IHttpWebRequest MarkSecret(string name);

    IObservable<HttpWebResponse> Send();
    IObservable<HttpWebResponse> Send(string json);
    IObservable<HttpWebResponse> SendJson(string json);

    IHttpWebRequest SetRequestProxy(IRequestProxy requestProxy);
    IHttpWebRequest SetRequestProxy(IEnumerable<IRequestProxy> requestProxies);
    IHttpWebRequest SetResponseProxy(IResponseProxy? responseProxy);
    IHttpWebRequest SetCertificateHandler(ICertificateHandler? certificateHandler);
}
