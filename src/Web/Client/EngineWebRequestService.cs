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
public class EngineWebRequestService : IRequestService
{
    private const string JsonContentType = "application/json;charset=UTF-8";
    private const int PayloadRequestTimeoutSeconds = 10;

    private readonly IScheduler _mainThreadScheduler;
    private readonly IScheduler _asyncScheduler;

    public EngineWebRequestService(IScheduler mainThreadScheduler, IScheduler asyncScheduler)
    {
        _mainThreadScheduler = mainThreadScheduler ?? throw new ArgumentNullException(nameof(mainThreadScheduler));
        _asyncScheduler = asyncScheduler ?? throw new ArgumentNullException(nameof(asyncScheduler));
    }

    public IObservable<HttpWebResponse> Execute(IHttpWebRequest restRequest)
    {
        ArgumentNullException.ThrowIfNull(restRequest);
        return Observable.Return(Unit.Default, _mainThreadScheduler)
            .Select(CheckNetworkReachability)
            .Select(_ => CreateWebRequest(restRequest))
            .ObserveOn(_asyncScheduler)
            .SelectMany(ExecuteWebRequestAsObservable)
            .ObserveOn(_mainThreadScheduler);
    }

    private static Unit CheckNetworkReachability(Unit signal) =>
        InternetReachability.Current == NetworkReachability.NotReachable ? throw new NetworkNotReachable() : signal;

    private WebRequest CreateWebRequest(IHttpWebRequest request)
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

    private WebRequest GetEngineWebRequestFor(IHttpWebRequest request)
    {
        switch (request.GetMethod())
        {
            case HttpMethod.Get:
            {
                var webRequest = WebRequest.Get(request.GetAbsUrl());
                webRequest.certificateHandler = GetRequestCertificateHandlerFrom(request);
                return webRequest;
            }
            case HttpMethod.Delete:
            {
                var webRequest = WebRequest.Delete(request.GetAbsUrl());
                webRequest.certificateHandler = GetRequestCertificateHandlerFrom(request);
                webRequest.downloadHandler = new DownloadHandlerBuffer();
                return webRequest;
            }
            case HttpMethod.Post:
                return CreateEngineRequestRequestWithPayloadFrom(request, WebRequest.kHttpVerbPOST);
            case HttpMethod.Put:
                return CreateEngineRequestRequestWithPayloadFrom(request, WebRequest.kHttpVerbPUT);
            default:
                throw new HttpMethodNotSupportedException(request.GetMethod());
        }
    }

    private static CertificateHandler? GetRequestCertificateHandlerFrom(IHttpWebRequest request) =>
        request.HasCertificateHandler && request.GetCertificateHandler() is { } handler ? new EngineCertificateHandler(handler) : null;

    private WebRequest CreateEngineRequestRequestWithPayloadFrom(IHttpWebRequest request, string method)
    {
        var webRequest = new WebRequest(request.GetAbsUrl(), method) { timeout = PayloadRequestTimeoutSeconds };
        var body = request.GetBody();
        if (!string.IsNullOrEmpty(body)) webRequest.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(body));
        webRequest.downloadHandler = new DownloadHandlerBuffer();
        webRequest.certificateHandler = GetRequestCertificateHandlerFrom(request);
        webRequest.disposeUploadHandlerOnDispose = true;
        webRequest.disposeDownloadHandlerOnDispose = true;
        webRequest.useHttpContinue = request.GetUseHttpContinue();
        webRequest.SetRequestHeader("Content-Type", JsonContentType);
        return webRequest;
    }

    private static void ConfigureTimeoutAndHeaders(WebRequest webRequest, IHttpWebRequest request)
    {
        webRequest.timeout = request.GetTimeout();
        AddHeaders(webRequest, request.GetHeaders());
    }

    private static void AddHeaders(WebRequest webRequest, OrderedDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers) webRequest.SetRequestHeader(name, value);
    }

    private IObservable<HttpWebResponse> ExecuteWebRequestAsObservable(WebRequest webRequest) =>
        // Routines belong to the main thread; the subscription (and its disposal) is carried there.
        ObservableFrom.Routine<HttpWebResponse>((observer, cancellationToken) => Execute(webRequest, observer, cancellationToken))
            .SubscribeOn(_mainThreadScheduler);

    private static IEnumerator Execute(WebRequest webRequest, IObserver<HttpWebResponse> observer, CancellationToken cancellationToken)
    {
        // The runner may simply drop a stopped routine, so cancellation itself must end the request.
        using var onCancel = cancellationToken.Register(webRequest.Dispose);
        try
        {
            if (cancellationToken.IsCancellationRequested) yield break;
            yield return webRequest.SendWebRequest();
            if (cancellationToken.IsCancellationRequested) yield break;
            if (webRequest.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError)
            {
                observer.OnError(PrepareNetworkErrorResponse(webRequest.error));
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

    private static HttpWebResponse PrepareResponse(WebRequest webRequest)
    {
        var download = webRequest.downloadHandler;
        return new HttpWebResponse(
            (int)webRequest.responseCode,
            download?.text,
            download?.data,
            webRequest.GetResponseHeaders() ?? new Dictionary<string, string>());
    }

    private static NetworkException PrepareNetworkErrorResponse(string? error) => new(error);
}
