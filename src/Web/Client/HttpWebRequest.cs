using System.Globalization;
using System.Reactive.Linq;
using System.Text.RegularExpressions;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Loggers;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Utilities;

namespace Quorbel.Web.Client;

/// <summary>
/// A request and its send pipeline. A builder step never changes its receiver: the new request gets its
/// own copy of every table and of the proxy list, with the step's change in it. So a header, a parameter
/// or a credential put on one request never reaches another, and a send takes a snapshot of the request
/// as it is at that moment: what is added afterwards (to it or to a copy) does not go out with that send.
/// </summary>
public class HttpWebRequest : IHttpWebRequest
{
    private const string LogTag = "Quorbel.Web.Client";
    private const string AuthorizationHeader = "Authorization";

    /// <summary>Bodies longer than this many characters are cut in log records (the request still carries them whole).</summary>
    public const int MaxLoggedBodyLength = 4096;

    /// <summary>The longest time-out a request takes, in seconds: one hour. <see cref="Timeout"/> refuses more, and 0 or less.</summary>
    public const int MaxTimeoutSeconds = 3600;

    private readonly string _uri;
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
    private readonly HashSet<string> _secretNames;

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
        : this(method, uri, headers, queryParams, body, timeoutSeconds, pathParams, requestService, useHttpContinue, requestProxies,
            responseProxy, logger, certificateHandler, new HashSet<string>(StringComparer.OrdinalIgnoreCase))
    {
    }

    private HttpWebRequest(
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
        ICertificateHandler? certificateHandler,
        HashSet<string> secretNames)
    {
        CheckTimeout(timeoutSeconds);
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
        _secretNames = secretNames;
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
    /// The template with every placeholder filled in, as it goes out (see <see cref="SentUrl"/>). A value is
    /// percent-encoded by the part of the URL its placeholder stands in: as one path segment in the path
    /// (<see cref="UrlEncoding.EncodePathSegment"/>), as a query component in the query or fragment
    /// (<see cref="UrlEncoding.EncodeQueryComponent"/>), so "a&amp;b=c" stays one value there. Placeholders
    /// are looked for in the template's own text only: a value that holds ":name" is never filled in again.
    /// </summary>
    public string GetUrl() => BuildUrl(withQuery: false).Text;

    /// <summary>
    /// <see cref="GetUrl"/> and the query parameters, each name and value percent-encoded
    /// (<see cref="UrlEncoding.EncodeQueryComponent"/>). They join the template's own query with '&amp;'
    /// (or start one with '?'), and stand before a fragment ('#').
    /// </summary>
    public string GetAbsUrl() => BuildUrl(withQuery: true).Text;

    /// <summary>The absolute URL with its secret parts known, for logs, messages and the curl line.</summary>
    internal SentUrl SentUrl => BuildUrl(withQuery: true);

    private SentUrl BuildUrl(bool withQuery)
    {
        var bounds = SentUrl.BoundsOf(_uri);
        var pieces = new List<SentUrl.Piece> { new(_uri, 0, null) };
        foreach (var (key, value) in _pathParams)
        {
            var name = Secrets.Normalize(key);
            if (name.Length == 0) continue;
            pieces = FillPlaceholder(pieces, name, value ?? "", _secretNames.Contains(name) ? name : null, bounds);
        }
        if (withQuery && _queryParams.Count > 0) pieces = AddQuery(pieces, bounds);
        return SentUrl.Build(pieces, bounds, _secretNames);
    }

    private static List<SentUrl.Piece> FillPlaceholder(List<SentUrl.Piece> pieces, string name, string value, string? secret, SentUrl.Bounds bounds)
    {
        var result = new List<SentUrl.Piece>(pieces.Count + 2);
        var pattern = PlaceholderPattern(name);
        foreach (var piece in pieces)
        {
            if (piece.TemplateStart < 0)
            {
                result.Add(piece);
                continue;
            }
            var position = 0;
            foreach (Match match in pattern.Matches(piece.Text))
            {
                if (match.Index > position) result.Add(new(piece.Text[position..match.Index], piece.TemplateStart + position, null));
                var encoded = bounds.At(piece.TemplateStart + match.Index) == SentUrl.Component.Path
                    ? UrlEncoding.EncodePathSegment(value)
                    : UrlEncoding.EncodeQueryComponent(value);
                result.Add(new(encoded, -1, secret));
                position = match.Index + match.Length;
            }
            if (position < piece.Text.Length) result.Add(new(piece.Text[position..], piece.TemplateStart + position, null));
        }
        return result;
    }

    /// <summary>The query parameters joined to the template's own query, before its fragment.</summary>
    private List<SentUrl.Piece> AddQuery(List<SentUrl.Piece> pieces, SentUrl.Bounds bounds)
    {
        var query = string.Join("&", _queryParams.Select(p => string.Format(
            CultureInfo.InvariantCulture, "{0}={1}", UrlEncoding.EncodeQueryComponent(p.Key), UrlEncoding.EncodeQueryComponent(p.Value ?? ""))));
        var before = new List<SentUrl.Piece>();
        var after = new List<SentUrl.Piece>();
        foreach (var piece in pieces)
        {
            var fragmentAt = piece.TemplateStart >= 0 && bounds.Fragment >= 0 ? bounds.Fragment - piece.TemplateStart : -1;
            if (after.Count > 0 || fragmentAt == 0)
            {
                after.Add(piece);
            }
            else if (fragmentAt > 0 && fragmentAt < piece.Text.Length)
            {
                before.Add(piece with { Text = piece.Text[..fragmentAt] });
                after.Add(new(piece.Text[fragmentAt..], bounds.Fragment, null));
            }
            else
            {
                before.Add(piece);
            }
        }
        var head = string.Concat(before.Select(p => p.Text));
        var separator = bounds.Query < 0 ? "?" : head.EndsWith('?') || head.EndsWith('&') ? "" : "&";
        return [.. before, new(separator + query, -1, null), .. after];
    }

    // A placeholder is ":" and the whole name: ":id" is not found in ":idx".
    private static Regex PlaceholderPattern(string name) =>
        new(":" + Regex.Escape(name) + @"(?!\w)", RegexOptions.CultureInvariant);

    public OrderedDictionary<string, string> GetPathParams() => _pathParams;
    public string? GetBody() => _body;
    public HttpMethod GetMethod() => _method;
    public int GetTimeout() => _timeoutSeconds;
    public OrderedDictionary<string, string> GetHeaders() => _headers;
    public OrderedDictionary<string, string> GetQueryParams() => _queryParams;
    public bool GetUseHttpContinue() => _useHttpContinue;
    public ICertificateHandler? GetCertificateHandler() => _certificateHandler;

    /// <summary>The names marked secret with <see cref="MarkSecret"/> (compared without regard to case).</summary>
    public IReadOnlySet<string> SecretNames => _secretNames;

    public IHttpWebRequest Url(string uri) => With(uri: uri ?? throw new ArgumentNullException(nameof(uri)));

    public IHttpWebRequest Method(HttpMethod method) => With(method: method);

    public IHttpWebRequest AddBearerAuthentication(string token)
    {
        var headers = new OrderedDictionary<string, string>(_headers);
        headers[AuthorizationHeader] = string.Format(CultureInfo.InvariantCulture, "Bearer {0}", token);
        return With(headers: headers);
    }

    public IHttpWebRequest AddQueryParam(string paramName, string paramValue)
    {
        var queryParams = new OrderedDictionary<string, string>(_queryParams);
        queryParams[paramName] = paramValue;
        return With(queryParams: queryParams);
    }

    /// <summary>
    /// The value for the placeholder ":" + key (the key may be given with its colon). The template must hold
    /// that placeholder as a whole name (":id" is not in ":idx"), else <see cref="PathParamInUrlNotFoundException"/>.
    /// A placeholder in the path cannot take "", "." or ".." (<see cref="PathParamValueNotAllowedException"/>):
    /// an empty segment would address another resource ("DELETE /users/" is the collection), a dot segment
    /// would move the path.
    /// </summary>
    public IHttpWebRequest ReplacePathParam(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var name = Secrets.Normalize(key);
        var matches = name.Length == 0 ? [] : PlaceholderPattern(name).Matches(_uri).ToArray();
        if (matches.Length == 0) throw new PathParamInUrlNotFoundException(key);
        var bounds = SentUrl.BoundsOf(_uri);
        if (value is "" or "." or ".." && matches.Any(m => bounds.At(m.Index) == SentUrl.Component.Path))
            throw new PathParamValueNotAllowedException(key, value);
        var pathParams = new OrderedDictionary<string, string>(_pathParams);
        pathParams[key] = value;
        return With(pathParams: pathParams);
    }

    /// <summary>The time-out in whole seconds, from 1 to <see cref="MaxTimeoutSeconds"/>; anything else is refused with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public IHttpWebRequest Timeout(int timeout)
    {
        CheckTimeout(timeout);
        return With(timeoutSeconds: timeout);
    }

    private static void CheckTimeout(int timeoutSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeoutSeconds, 1, nameof(timeoutSeconds));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(timeoutSeconds, MaxTimeoutSeconds, nameof(timeoutSeconds));
    }

    public IHttpWebRequest PutHeaders(string name, string value)
    {
        var headers = new OrderedDictionary<string, string>(_headers);
        headers[name] = value;
        return With(headers: headers);
    }

    public IHttpWebRequest PutHeaders(IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var merged = new OrderedDictionary<string, string>(_headers);
        foreach (var (name, value) in headers.ToArray()) merged[name] = value;
        return With(headers: merged);
    }

    /// <summary>
    /// Marks a header, query parameter or path parameter name (any case; a path parameter with or without
    /// its colon) as secret: its value is shown as "***" in log records and error messages and as a shell
    /// variable in the curl line, and a header so marked never goes to another origin on a redirect.
    /// Well-known secret names (credential headers, query names such as api_key, access_token, sig) are
    /// secret without being marked.
    /// </summary>
    public IHttpWebRequest MarkSecret(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var secretNames = new HashSet<string>(_secretNames, StringComparer.OrdinalIgnoreCase) { Secrets.Normalize(name) };
        return With(secretNames: secretNames);
    }

    public IHttpWebRequest UseHttpContinue() => With(useHttpContinue: true);

    public IHttpWebRequest SetRequestProxy(IRequestProxy requestProxy)
    {
        ArgumentNullException.ThrowIfNull(requestProxy);
        return With(requestProxies: [.. _requestProxies, requestProxy]);
    }

    public IHttpWebRequest SetRequestProxy(IEnumerable<IRequestProxy> requestProxies)
    {
        ArgumentNullException.ThrowIfNull(requestProxies);
        return With(requestProxies: [.. _requestProxies, .. requestProxies.ToArray()]);
    }

    public IHttpWebRequest SetResponseProxy(IResponseProxy? responseProxy) => With(responseProxy: new Optional<IResponseProxy>(responseProxy));

    public IHttpWebRequest SetCertificateHandler(ICertificateHandler? certificateHandler) =>
        With(certificateHandler: new Optional<ICertificateHandler>(certificateHandler));

    /// <summary>A new request with the same field values and its own copy of every table and of the proxy list.</summary>
    public HttpWebRequest Copy() => With();

    public IObservable<HttpWebResponse> Send() => SendJson("");

    public IObservable<HttpWebResponse> Send(string json) => SendJson(json);

    /// <summary>
    /// Stores the payload and takes a snapshot of the request (tables, proxies, response proxy); every
    /// subscription sends that snapshot, whatever is done to this request or its copies afterwards.
    /// </summary>
    public IObservable<HttpWebResponse> SendJson(string json)
    {
        _body = json;
        var outgoing = Copy();
        var requestProxies = _requestProxies.ToArray();
        var responseProxy = _responseProxy;
        return Observable.Defer(() => ProxyRequest(outgoing, requestProxies))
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
                    .SelectMany(response => ProxyResponse(responseProxy, request, response))
                    .Do(response => LogRequestResponse(request, response))
                    .Select(response => Validate(request, response));
            });
    }

    /// <summary>
    /// A header that cannot go out as it is. Besides a name that is no token and a value with a line break
    /// or NUL, a value must be printable ASCII (tabs allowed): the platform's client refuses anything else
    /// deep in the send, where it would look like a network failure.
    /// </summary>
    private static InvalidHeaderException? FindInvalidHeader(IHttpWebRequest request)
    {
        foreach (var (name, value) in request.GetHeaders())
        {
            if (!Engine.Net.HeaderRules.IsValidName(name)) return new InvalidHeaderException(name, nameIsInvalid: true);
            if (!Engine.Net.HeaderRules.IsValidValue(value) || !IsPrintableAscii(value)) return new InvalidHeaderException(name, nameIsInvalid: false);
        }
        return null;
    }

    private static bool IsPrintableAscii(string value)
    {
        foreach (var c in value)
        {
            if (c != '\t' && c is < ' ' or > '~') return false;
        }
        return true;
    }

    private static IObservable<IHttpWebRequest> ProxyRequest(HttpWebRequest outgoing, IRequestProxy[] requestProxies)
    {
        if (requestProxies.Length == 0) return Observable.Return<IHttpWebRequest>(outgoing);
        var chain = Observable.Return<IHttpWebRequest>(outgoing);
        foreach (var proxy in requestProxies) chain = chain.SelectMany(proxy.Proxy);
        return chain.DefaultIfEmpty(outgoing);
    }

    private static IObservable<HttpWebResponse> ProxyResponse(IResponseProxy? responseProxy, IHttpWebRequest request, HttpWebResponse response) =>
        responseProxy is null
            ? Observable.Return(response)
            : responseProxy.Proxy(request, response).DefaultIfEmpty(response);

    private static HttpWebResponse Validate(IHttpWebRequest request, HttpWebResponse response) =>
        response.StatusCode < 400
            ? response
            : throw new HttpWebResponseError(response.StatusCode, response.Body, response.RawData, response.Headers, request.GetMethod(), RequestLog.ShownUrl(request));

    /// <summary>A new request: the given changes, and a copy of every table, list and set it is not given.</summary>
    private HttpWebRequest With(
        string? uri = null,
        HttpMethod? method = null,
        OrderedDictionary<string, string>? headers = null,
        OrderedDictionary<string, string>? queryParams = null,
        OrderedDictionary<string, string>? pathParams = null,
        int? timeoutSeconds = null,
        bool? useHttpContinue = null,
        List<IRequestProxy>? requestProxies = null,
        Optional<IResponseProxy>? responseProxy = null,
        Optional<ICertificateHandler>? certificateHandler = null,
        HashSet<string>? secretNames = null) =>
        new(method ?? _method,
            uri ?? _uri,
            headers ?? new OrderedDictionary<string, string>(_headers),
            queryParams ?? new OrderedDictionary<string, string>(_queryParams),
            _body,
            timeoutSeconds ?? _timeoutSeconds,
            pathParams ?? new OrderedDictionary<string, string>(_pathParams),
            _requestService,
            useHttpContinue ?? _useHttpContinue,
            requestProxies ?? [.. _requestProxies],
            responseProxy is { } rp ? rp.Value : _responseProxy,
            _logger,
            certificateHandler is { } ch ? ch.Value : _certificateHandler,
            secretNames ?? new HashSet<string>(_secretNames, StringComparer.OrdinalIgnoreCase));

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
