using System.Globalization;
using System.Reactive.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Loggers;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Utilities;

namespace Quorbel.Web.Client;

/// <summary>
/// A request and its send pipeline. A builder step never changes what its receiver will send except
/// through the tables: a step that changes a table writes into the receiver's own table and hands the new
/// request a copy of it, while every other table and the proxy list stay shared. So requests derived
/// from one another see each other's later table writes until a step gives one of them its own copy.
/// </summary>
public class HttpWebRequest : IHttpWebRequest
{
    private const string LogTag = "Quorbel.Web.Client";
    private const string AuthorizationHeader = "Authorization";

    /// <summary>Bodies longer than this many characters are cut in log records (the request still carries them whole).</summary>
    public const int MaxLoggedBodyLength = 4096;

    private string _uri;
    private readonly IRequestService _requestService;
    private readonly OrderedDictionary<string, string> _queryParams;
    private readonly OrderedDictionary<string, string> _headers;
    private readonly OrderedDictionary<string, string> _pathParams;
    private string? _body;
    private readonly bool _useHttpContinue;
    private readonly List<IRequestProxy> _requestProxies;
    private readonly IResponseProxy? _responseProxy;
    private readonly HttpMethod _method;
    private readonly int _timeoutSeconds;
    private readonly ILogger? _logger;
    private readonly ICertificateHandler? _certificateHandler;

    public HttpWebRequest(string uri, IRequestService requestService, ILogger? logger = null)
        : this(HttpMethod.Get, uri, new OrderedDictionary<string, string>(), new OrderedDictionary<string, string>(), null, 10,
            new OrderedDictionary<string, string>(), requestService, false, new List<IRequestProxy>(), null,
            logger ?? new EmptyLogger(), null)
    {
    }

    public HttpWebRequest(
        HttpMethod method,
        string uri,
        OrderedDictionary<string, string> headers,
        OrderedDictionary<string, string> queryParams,
        string? body,
        int timeoutSeconds,
        OrderedDictionary<string, string> pathParams,
        IRequestService requestService,
        bool useHttpContinue,
        List<IRequestProxy> requestProxies,
        IResponseProxy? responseProxy,
        ILogger? logger,
        ICertificateHandler? certificateHandler)
    {
        _uri = uri ?? throw new ArgumentNullException(nameof(uri));
        _requestService = requestService ?? throw new ArgumentNullException(nameof(requestService));
        _queryParams = queryParams ?? throw new ArgumentNullException(nameof(queryParams));
        _headers = headers ?? throw new ArgumentNullException(nameof(headers));
        _pathParams = pathParams ?? throw new ArgumentNullException(nameof(pathParams));
        _body = body;
        _useHttpContinue = useHttpContinue;
        _requestProxies = requestProxies ?? throw new ArgumentNullException(nameof(requestProxies));
        _responseProxy = responseProxy;
        _method = method;
        _timeoutSeconds = timeoutSeconds;
        _logger = logger;
        _certificateHandler = certificateHandler;
    }

    public static IHttpWebRequest Get(string uri, IRequestService requestService, ILogger? logger) =>
        new HttpWebRequest(uri, requestService, logger).Method(HttpMethod.Get);

    public static IHttpWebRequest Put(string uri, IRequestService requestService, ILogger? logger) =>
        new HttpWebRequest(uri, requestService, logger).Method(HttpMethod.Put);

    public static IHttpWebRequest Delete(string uri, IRequestService requestService, ILogger? logger) =>
        new HttpWebRequest(uri, requestService, logger).Method(HttpMethod.Delete);

    public static IHttpWebRequest Post(string uri, IRequestService requestService, ILogger? logger) =>
        new HttpWebRequest(uri, requestService, logger).Method(HttpMethod.Post);

    public bool HasCertificateHandler => _certificateHandler is not null;

    public string GetRawUrl() => _uri;

    /// <summary>
    /// The template with every placeholder filled in. Each value is percent-encoded as one path segment
    /// (<see cref="UrlEncoding.EncodePathSegment"/>), and placeholders are looked for in the template's own
    /// text only: a value that itself holds ":name" is never filled in again by a later parameter.
    /// </summary>
    public string GetUrl()
    {
        var url = _uri;
        var fromTemplate = new bool[url.Length];
        Array.Fill(fromTemplate, true);
        foreach (var (key, value) in _pathParams)
        {
            var name = key.StartsWith(':') ? key[1..] : key;
            if (name.Length == 0) continue;
            (url, fromTemplate) = FillPlaceholder(url, fromTemplate, name, UrlEncoding.EncodePathSegment(value ?? ""));
        }
        return url;
    }

    private static (string Url, bool[] FromTemplate) FillPlaceholder(string url, bool[] fromTemplate, string name, string encoded)
    {
        var result = new StringBuilder(url.Length);
        var mask = new List<bool>(url.Length);
        var position = 0;
        foreach (Match match in PlaceholderPattern(name).Matches(url))
        {
            if (!Array.TrueForAll(fromTemplate[match.Index..(match.Index + match.Length)], t => t)) continue;
            result.Append(url, position, match.Index - position);
            mask.AddRange(fromTemplate[position..match.Index]);
            result.Append(encoded);
            mask.AddRange(Enumerable.Repeat(false, encoded.Length));
            position = match.Index + match.Length;
        }
        result.Append(url, position, url.Length - position);
        mask.AddRange(fromTemplate[position..]);
        return (result.ToString(), mask.ToArray());
    }

    // The placeholder as SafeReplace matches it with matchWholeWord: ":" + the name, not followed by more of a name.
    private static Regex PlaceholderPattern(string name) =>
        new(":" + Regex.Escape(name) + @"(?!\w)", RegexOptions.CultureInvariant);

    /// <summary><see cref="GetUrl"/> and the query parameters, each name and value percent-encoded (<see cref="UrlEncoding.EncodeQueryComponent"/>).</summary>
    public string GetAbsUrl()
    {
        var query = string.Join("&", _queryParams.Select(p => string.Format(
            CultureInfo.InvariantCulture, "{0}={1}", UrlEncoding.EncodeQueryComponent(p.Key), UrlEncoding.EncodeQueryComponent(p.Value ?? ""))));
        var url = GetUrl();
        return query.Length > 0 ? url + "?" + query : url;
    }

    public OrderedDictionary<string, string> GetPathParams() => _pathParams;
    public string? GetBody() => _body;
    public HttpMethod GetMethod() => _method;
    public int GetTimeout() => _timeoutSeconds;
    public OrderedDictionary<string, string> GetHeaders() => _headers;
    public OrderedDictionary<string, string> GetQueryParams() => _queryParams;
    public bool GetUseHttpContinue() => _useHttpContinue;
    public ICertificateHandler? GetCertificateHandler() => _certificateHandler;

    public IHttpWebRequest Url(string uri)
    {
        _uri = uri ?? throw new ArgumentNullException(nameof(uri));
        return With();
    }

    public IHttpWebRequest Method(HttpMethod method) => With(method: method);

    public IHttpWebRequest AddBearerAuthentication(string token)
    {
        _headers[AuthorizationHeader] = string.Format(CultureInfo.InvariantCulture, "Bearer {0}", token);
        return With(headers: new OrderedDictionary<string, string>(_headers));
    }

    public IHttpWebRequest AddQueryParam(string paramName, string paramValue)
    {
        _queryParams[paramName] = paramValue;
        return With(queryParams: new OrderedDictionary<string, string>(_queryParams));
    }

    public IHttpWebRequest ReplacePathParam(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_uri.Contains(key, StringComparison.Ordinal)) throw new PathParamInUrlNotFoundException(key);
        if (value is "." or "..") throw new PathParamValueNotAllowedException(key, value);
        _pathParams[key] = value;
        return With(pathParams: new OrderedDictionary<string, string>(_pathParams));
    }

    public IHttpWebRequest Timeout(int timeout) => With(timeoutSeconds: timeout);

    public IHttpWebRequest PutHeaders(string name, string value)
    {
        _headers[name] = value;
        return With(headers: new OrderedDictionary<string, string>(_headers));
    }

    public IHttpWebRequest PutHeaders(IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        foreach (var (name, value) in headers.ToArray()) _headers[name] = value;
        return With(headers: new OrderedDictionary<string, string>(_headers));
    }

    public IHttpWebRequest UseHttpContinue() => With(useHttpContinue: true);

    public IHttpWebRequest SetRequestProxy(IRequestProxy requestProxy)
    {
        ArgumentNullException.ThrowIfNull(requestProxy);
        _requestProxies.Add(requestProxy);
        return With();
    }

    public IHttpWebRequest SetRequestProxy(IEnumerable<IRequestProxy> requestProxies)
    {
        ArgumentNullException.ThrowIfNull(requestProxies);
        // A snapshot, so that handing a request its own list cannot loop while it grows.
        _requestProxies.AddRange(requestProxies.ToArray());
        return With();
    }

    public IHttpWebRequest SetResponseProxy(IResponseProxy? responseProxy) => With(responseProxy: new Optional<IResponseProxy>(responseProxy));

    public IHttpWebRequest SetCertificateHandler(ICertificateHandler? certificateHandler) =>
        With(certificateHandler: new Optional<ICertificateHandler>(certificateHandler));

    /// <summary>A new request with the same field values; tables and the proxy list are shared.</summary>
    public HttpWebRequest Copy() => With();

    public IObservable<HttpWebResponse> Send() => SendJson("");

    public IObservable<HttpWebResponse> Send(string json) => SendJson(json);

    public IObservable<HttpWebResponse> SendJson(string json)
    {
        _body = json;
        var outgoing = Copy();
        return Observable.Defer(() => ProxyRequest(outgoing))
            .SelectMany(request =>
            {
                // Refused here, typed, before the request record: a header that cannot go out would
                // otherwise fail deep in the transport with nothing in the log to say why.
                if (FindInvalidHeader(request) is { } refusal)
                {
                    Write(RequestLog.Refused(request, refusal));
                    return Observable.Throw<HttpWebResponse>(refusal);
                }
                LogRequest(request);
                return Observable.Defer(() => _requestService.Execute(request))
                    .Catch<HttpWebResponse, Exception>(error =>
                    {
                        LogRequestResponseError(request, error);
                        return Observable.Throw<HttpWebResponse>(error);
                    })
                    .SelectMany(response => ProxyResponse(request, response))
                    .Do(response => LogRequestResponse(request, response))
                    .Select(response => Validate(request, response));
            });
    }

    private static InvalidHeaderException? FindInvalidHeader(IHttpWebRequest request)
    {
        foreach (var (name, value) in request.GetHeaders())
        {
            if (!Engine.Net.HeaderRules.IsValidName(name)) return new InvalidHeaderException(name, nameIsInvalid: true);
            if (!Engine.Net.HeaderRules.IsValidValue(value)) return new InvalidHeaderException(name, nameIsInvalid: false);
        }
        return null;
    }

    private IObservable<IHttpWebRequest> ProxyRequest(HttpWebRequest outgoing)
    {
        if (_requestProxies.Count == 0) return Observable.Return<IHttpWebRequest>(outgoing);
        var chain = Observable.Return<IHttpWebRequest>(outgoing);
        foreach (var proxy in _requestProxies.ToArray()) chain = chain.SelectMany(proxy.Proxy);
        return chain.DefaultIfEmpty(outgoing);
    }

    private IObservable<HttpWebResponse> ProxyResponse(IHttpWebRequest request, HttpWebResponse response) =>
        _responseProxy is null
            ? Observable.Return(response)
            : _responseProxy.Proxy(request, response).DefaultIfEmpty(response);

    private static HttpWebResponse Validate(IHttpWebRequest request, HttpWebResponse response) =>
        response.StatusCode < 400
            ? response
            : throw new HttpWebResponseError(response.StatusCode, response.Body, response.RawData, response.Headers, request.GetMethod(), request.GetAbsUrl());

    private HttpWebRequest With(
        HttpMethod? method = null,
        OrderedDictionary<string, string>? headers = null,
        OrderedDictionary<string, string>? queryParams = null,
        OrderedDictionary<string, string>? pathParams = null,
        int? timeoutSeconds = null,
        bool? useHttpContinue = null,
        Optional<IResponseProxy>? responseProxy = null,
        Optional<ICertificateHandler>? certificateHandler = null) =>
        new(method ?? _method,
            _uri,
            headers ?? _headers,
            queryParams ?? _queryParams,
            _body,
            timeoutSeconds ?? _timeoutSeconds,
            pathParams ?? _pathParams,
            _requestService,
            useHttpContinue ?? _useHttpContinue,
            _requestProxies,
            responseProxy is { } rp ? rp.Value : _responseProxy,
            _logger,
            certificateHandler is { } ch ? ch.Value : _certificateHandler);

    /// <summary>Tells "set to none" apart from "keep the current one" for the optional references.</summary>
    private readonly record struct Optional<T>(T? Value) where T : class;

    // ---- Log records (texts in RequestLog) ----

    private void LogRequest(IHttpWebRequest request) => Write(RequestLog.Request(request));

    private void LogRequestResponse(IHttpWebRequest request, HttpWebResponse response) => Write(RequestLog.Response(request, response));

    private void LogRequestResponseError(IHttpWebRequest request, Exception? responseError)
    {
        if (RequestLog.Error(request, responseError) is { } record) Write(record);
    }

    private void Write(string message) => _logger?.Write(LogTag, message);
}
