using System.Collections;
using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Text;
using Engine.Net;
using Engine.Reactive;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client;

/// <summary>
/// Carries a request over the engine's web-request facility. The engine request is built and configured
/// on the main thread, sent from an engine routine that the engine resumes once per frame, and its answer
/// is delivered on the main thread. Every answer that arrives is delivered, whatever its status; only a
/// request that got no answer fails here.
/// </summary>
/// <remarks>
/// Bounded: an answer body larger than the service's maximum (16 MiB unless set) is not read on and
/// fails the stream with <see cref="ResponseTooLargeException"/>; the request's time-out covers the whole
/// exchange, and a request it ends fails with a <see cref="NetworkException"/> whose
/// <see cref="NetworkException.IsTimeout"/> is set. Redirects are followed (at most 10); credential
/// headers, and headers the request marked secret, are dropped on a redirect to another origin, and https
/// never redirects to plain http. A time-out outside 1 to <see cref="HttpWebRequest.MaxTimeoutSeconds"/>
/// seconds fails the stream with <see cref="ArgumentOutOfRangeException"/> before anything is sent. The
/// answer's text is decoded by the charset its Content-Type names (UTF-8 when it names none or one this
/// platform does not know).
/// </remarks>
public class EngineWebRequestService : IRequestService
{
    private const string JsonContentType = CurlCommand.DefaultPayloadContentType;
    private const int PayloadRequestTimeoutSeconds = 10;

    /// <summary>The largest answer body a service reads unless told otherwise: 16 MiB.</summary>
    public const long DefaultMaxResponseBodyBytes = NetRequest.DefaultMaxResponseBodyBytes;

    private readonly IScheduler _mainThreadScheduler;
    private readonly IScheduler _asyncScheduler;
    private readonly long _maxResponseBodyBytes;

    public EngineWebRequestService(IScheduler mainThreadScheduler, IScheduler asyncScheduler)
        : this(mainThreadScheduler, asyncScheduler, DefaultMaxResponseBodyBytes)
    {
    }

    /// <param name="mainThreadScheduler">Where the engine request is built and the answer delivered.</param>
    /// <param name="asyncScheduler">What the send passes through between building and sending.</param>
    /// <param name="maxResponseBodyBytes">The largest answer body that is read; a larger one fails the request. At least 0.</param>
    public EngineWebRequestService(IScheduler mainThreadScheduler, IScheduler asyncScheduler, long maxResponseBodyBytes)
    {
        _mainThreadScheduler = mainThreadScheduler ?? throw new ArgumentNullException(nameof(mainThreadScheduler));
        _asyncScheduler = asyncScheduler ?? throw new ArgumentNullException(nameof(asyncScheduler));
        ArgumentOutOfRangeException.ThrowIfNegative(maxResponseBodyBytes);
        _maxResponseBodyBytes = maxResponseBodyBytes;
    }

    public long MaxResponseBodyBytes => _maxResponseBodyBytes;

    public IObservable<HttpWebResponse> Execute(IHttpWebRequest restRequest)
    {
        ArgumentNullException.ThrowIfNull(restRequest);
        return Observable.Return(Unit.Default, _mainThreadScheduler)
            .Select(CheckNetworkReachability)
            .Select(_ => CreateWebRequest(restRequest))
            .ObserveOn(_asyncScheduler)
            .SelectMany(webRequest => ExecuteWebRequestAsObservable(webRequest, restRequest))
            .ObserveOn(_mainThreadScheduler);
    }

    private static Unit CheckNetworkReachability(Unit signal) =>
        NetworkStatus.Current == NetworkAccess.None ? throw new NetworkNotReachable() : signal;

    private NetRequest CreateWebRequest(IHttpWebRequest request)
    {
        var webRequest = GetEngineWebRequestFor(request);
        try
        {
            ConfigureTimeoutAndHeaders(webRequest, request);
        }
        catch
        {
            webRequest.Dispose();
            throw;
        }
        return webRequest;
    }

    private NetRequest GetEngineWebRequestFor(IHttpWebRequest request)
    {
        switch (request.GetMethod())
        {
            case HttpMethod.Get:
            {
                var webRequest = NetRequest.Get(request.GetAbsUrl());
                webRequest.CertificateValidator = GetRequestCertificateHandlerFrom(request);
                webRequest.MaxResponseBodyBytes = _maxResponseBodyBytes;
                return webRequest;
            }
            case HttpMethod.Delete:
            {
                var webRequest = NetRequest.Delete(request.GetAbsUrl());
                webRequest.CertificateValidator = GetRequestCertificateHandlerFrom(request);
                webRequest.ResponseBody = new BufferedResponseBody();
                webRequest.MaxResponseBodyBytes = _maxResponseBodyBytes;
                return webRequest;
            }
            case HttpMethod.Post:
                return CreateEngineRequestRequestWithPayloadFrom(request, "POST");
            case HttpMethod.Put:
                return CreateEngineRequestRequestWithPayloadFrom(request, "PUT");
            default:
                throw new HttpMethodNotSupportedException(request.GetMethod());
        }
    }

    private static CertificateValidator? GetRequestCertificateHandlerFrom(IHttpWebRequest request) =>
        request.HasCertificateHandler && request.GetCertificateHandler() is { } handler ? new EngineCertificateHandler(handler) : null;

    private NetRequest CreateEngineRequestRequestWithPayloadFrom(IHttpWebRequest request, string method)
    {
        var webRequest = new NetRequest(request.GetAbsUrl(), method) { TimeoutSeconds = PayloadRequestTimeoutSeconds };
        var body = request.GetBody();
        if (!string.IsNullOrEmpty(body)) webRequest.Body = new RawRequestBody(Encoding.UTF8.GetBytes(body));
        webRequest.ResponseBody = new BufferedResponseBody();
        webRequest.CertificateValidator = GetRequestCertificateHandlerFrom(request);
        webRequest.DisposeBodyWithRequest = true;
        webRequest.DisposeResponseBodyWithRequest = true;
        webRequest.ExpectContinue = request.GetUseHttpContinue();
        webRequest.MaxResponseBodyBytes = _maxResponseBodyBytes;
        webRequest.SetHeader("Content-Type", JsonContentType);
        return webRequest;
    }

    private static void ConfigureTimeoutAndHeaders(NetRequest webRequest, IHttpWebRequest request)
    {
        var timeout = request.GetTimeout();
        if (timeout is < 1 or > HttpWebRequest.MaxTimeoutSeconds)
            throw new ArgumentOutOfRangeException(nameof(request), timeout, "The time-out must be from 1 to " + HttpWebRequest.MaxTimeoutSeconds + " seconds.");
        webRequest.TimeoutSeconds = timeout;
        AddHeaders(webRequest, request.GetHeaders());
        webRequest.OriginBoundHeaders = request.SecretNames.ToArray();
    }

    private static void AddHeaders(NetRequest webRequest, OrderedDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers) webRequest.SetHeader(name, value);
    }

    private IObservable<HttpWebResponse> ExecuteWebRequestAsObservable(NetRequest webRequest, IHttpWebRequest request) =>
        // Routines belong to the main thread; the subscription (and its disposal) is carried there.
        ObservableFrom.Routine<HttpWebResponse>((observer, cancellationToken) => Execute(webRequest, request, observer, cancellationToken))
            .SubscribeOn(_mainThreadScheduler);

    private static IEnumerator Execute(NetRequest webRequest, IHttpWebRequest request, IObserver<HttpWebResponse> observer, CancellationToken cancellationToken)
    {
        // The runner may simply drop a stopped routine, so cancellation itself must end the request.
        using var onCancel = cancellationToken.Register(webRequest.Dispose);
        try
        {
            if (cancellationToken.IsCancellationRequested) yield break;
            yield return webRequest.Send();
            if (cancellationToken.IsCancellationRequested) yield break;
            if (webRequest.Result is NetRequestResult.Failed)
            {
                observer.OnError(webRequest.Failure == NetFailure.ResponseTooLarge
                    ? new ResponseTooLargeException(webRequest.MaxResponseBodyBytes, request.GetMethod(), RequestLog.ShownUrl(request))
                    : PrepareNetworkErrorResponse(webRequest, request));
                yield break;
            }
            observer.OnNext(PrepareResponse(webRequest));
            observer.OnCompleted();
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    private static HttpWebResponse PrepareResponse(NetRequest webRequest)
    {
        var data = webRequest.ResponseBody?.Data;
        var headers = webRequest.ResponseHeaders ?? new Dictionary<string, string>();
        return new HttpWebResponse(webRequest.StatusCode, data is null ? null : Decode(data, webRequest.GetResponseHeader("Content-Type")), data, headers);
    }

    /// <summary>The body as text in the charset the Content-Type names; UTF-8 when it names none or an unknown one.</summary>
    internal static string Decode(byte[] data, string? contentType)
    {
        var encoding = CharsetOf(contentType) is { } name ? EncodingNamed(name) ?? Encoding.UTF8 : Encoding.UTF8;
        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, skip, data.Length - skip);
    }

    private static string? CharsetOf(string? contentType)
    {
        if (contentType is null) return null;
        foreach (var parameter in contentType.Split(';').Skip(1))
        {
            var equals = parameter.IndexOf('=');
            if (equals < 0 || !parameter[..equals].Trim().Equals("charset", StringComparison.OrdinalIgnoreCase)) continue;
            var value = parameter[(equals + 1)..].Trim().Trim('"').Trim();
            return value.Length > 0 ? value : null;
        }
        return null;
    }

    private static Encoding? EncodingNamed(string name)
    {
        try
        {
            return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static NetworkException PrepareNetworkErrorResponse(NetRequest webRequest, IHttpWebRequest request) =>
        new(webRequest.Error, request.GetMethod(), RequestLog.ShownUrl(request), webRequest.Failure == NetFailure.TimedOut);
}
