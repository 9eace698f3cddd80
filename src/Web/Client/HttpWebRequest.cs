using System.Globalization;
using System.Reactive.Linq;
using System.Text;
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
    private const string ContentTypeHeader = "Content-Type";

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

    public string GetUrl()
    {
        var url = _uri;
        foreach (var (key, value) in _pathParams)
        {
            var name = key.StartsWith(':') ? key[1..] : key;
            url = url.SafeReplace(name, value, true);
        }
        return url;
    }

    public string GetAbsUrl()
    {
        var query = string.Join("&", _queryParams.Select(p => string.Format(CultureInfo.InvariantCulture, "{0}={1}", p.Key, p.Value)));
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
                LogRequest(request);
                return Observable.Defer(() => _requestService.Execute(request))
                    .Catch<HttpWebResponse, Exception>(error =>
                    {
                        LogRequestResponseError(request, error);
                        return Observable.Throw<HttpWebResponse>(error);
                    })
                    .SelectMany(response => ProxyResponse(request, response))
                    .Do(response => LogRequestResponse(request, response));
            })
            .Select(Validate);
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

    private static HttpWebResponse Validate(HttpWebResponse response) =>
        response.StatusCode < 400
            ? response
            : throw new HttpWebResponseError(response.StatusCode, response.Body, response.RawData, response.Headers);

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

    // ---- Log records ----

    private void LogRequest(IHttpWebRequest request)
    {
        var method = MethodName(request.GetMethod());
        var url = request.GetAbsUrl();
        var headers = request.GetHeaders();
        var body = request.GetBody() ?? "";
        var message = new StringBuilder();
        message.Append("[REQ] ").Append(method).Append(" -> ").Append(url);
        if (headers.Count > 0)
        {
            message.Append("\n--------HEADERS--------\n");
            foreach (var (name, value) in headers) message.Append(name).Append(" : ").Append(LoggedValue(name, value)).Append('\n');
        }
        if (body.Length > 0) message.Append("\n--------PAYLOAD----------\n").Append(body);
        message.Append("\n\n--------CURL CMD----------\n");
        message.Append("curl -X ").Append(method).Append(' ').Append(url);
        if (headers.Count > 0) message.Append(GetHeadersForCurl(headers));
        if (body.Length > 0 && !headers.ContainsKey(ContentTypeHeader)) message.Append(" -H \"Content-Type: application/json\"");
        message.Append(" -d '").Append(QuoteForShell(body)).Append('\'');
        message.Append('\n');
        Write(message.ToString());
    }

    private void LogRequestResponse(IHttpWebRequest request, HttpWebResponse response)
    {
        Write("[RES] " + MethodName(request.GetMethod()) + " -> " + request.GetAbsUrl() + StatusAndBody(response.StatusCode, response.Body));
    }

    private void LogRequestResponseError(IHttpWebRequest request, Exception? responseError)
    {
        switch (responseError)
        {
            case null:
                return;
            case HttpWebResponseError httpError:
                Write("[RES ERROR] " + MethodName(request.GetMethod()) + " -> " + request.GetAbsUrl() + StatusAndBody(httpError.StatusCode, httpError.Body));
                return;
            case NetworkException or NetworkNotReachable:
                Write("Could not reach " + request.GetAbsUrl() + " .Check connection.");
                return;
        }
    }

    private static string GetHeadersForCurl(OrderedDictionary<string, string> headers)
    {
        var options = new StringBuilder();
        foreach (var (name, value) in headers)
            options.Append(" -H \"").Append(name).Append(" : ").Append(LoggedValue(name, value)).Append('"');
        return options.ToString();
    }

    private static string StatusAndBody(int statusCode, string? body) =>
        "\n-----STATUS-CODE------\n" + statusCode.ToString(CultureInfo.InvariantCulture) + " " + HttpStatusCodeNames.NameOf(statusCode)
        + "\n--------BODY----------\n" + (body ?? "") + "\n\n";

    // Credentials never reach a log: HTTP header names are case-insensitive, so neither does the spelling.
    private static string LoggedValue(string name, string? value) =>
        string.Equals(name, AuthorizationHeader, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Proxy-Authorization", StringComparison.OrdinalIgnoreCase)
            ? ""
            : value ?? "";

    // The body sits between single quotes on the curl line; a quote inside it must not end the argument
    // when the line is pasted into a shell.
    private static string QuoteForShell(string body) => body.Replace("'", "'\\''", StringComparison.Ordinal);

    private static string MethodName(HttpMethod method) => method.ToString().ToUpperInvariant();

    private void Write(string message) => _logger?.Write(LogTag, message);
}
