using System.Reactive.Concurrency;
using Engine.Reactive;
using Quorbel.Web.Client.Loggers;
using Quorbel.Web.Utilities;

namespace Quorbel.Web.Client;

/// <summary>
/// Hands out requests wired to the engine transport, the client's logger and its proxies. A request takes
/// a snapshot of the client's settings: later changes to the client do not reach it. Create a client
/// while an engine runtime is current; its main-thread scheduler is that runtime's.
/// </summary>
public class ReactiveWebClient : IWebClient
{
    private ILogger _logger;
    private List<IRequestProxy> _requestProxies;
    private IResponseProxy? _responseProxy;
    private IScheduler _mainThreadScheduler;
    private IScheduler _asyncScheduler;
    private long _maxResponseBodyBytes = EngineWebRequestService.DefaultMaxResponseBodyBytes;

    public ReactiveWebClient(ILogger? logger)
    {
        _logger = logger ?? new EmptyLogger();
        _requestProxies = new List<IRequestProxy>();
        _mainThreadScheduler = Schedulers.MainThread;
        _asyncScheduler = Schedulers.Async;
    }

    public static ReactiveWebClient Create() => new(null);

    public void SetLogger(ILogger logger) => _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void SetRequestProxy(IRequestProxy requestProxy) =>
        _requestProxies.Add(requestProxy ?? throw new ArgumentNullException(nameof(requestProxy)));

    public void SetRequestProxies(List<IRequestProxy> requestProxies) =>
        _requestProxies = requestProxies ?? throw new ArgumentNullException(nameof(requestProxies));

    public void SetResponseProxy(IResponseProxy? responseProxy) => _responseProxy = responseProxy;

    public void SetMainThreadScheduler(IScheduler mainThreadScheduler) =>
        _mainThreadScheduler = mainThreadScheduler ?? throw new ArgumentNullException(nameof(mainThreadScheduler));

    public void SetAsyncThreadScheduler(IScheduler asyncScheduler) =>
        _asyncScheduler = asyncScheduler ?? throw new ArgumentNullException(nameof(asyncScheduler));

    /// <summary>The largest answer body a request of this client reads (16 MiB unless set); a larger one fails with ResponseTooLargeException.</summary>
    public void SetMaxResponseBodySize(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _maxResponseBodyBytes = maxBytes;
    }

    public IHttpWebRequest Get(string uri) => Wire(HttpWebRequest.Get(uri, NewService(), _logger));

    public IHttpWebRequest Post(string uri) => Wire(HttpWebRequest.Post(uri, NewService(), _logger));

    public IHttpWebRequest Delete(string uri) => Wire(HttpWebRequest.Delete(uri, NewService(), _logger));

    public IHttpWebRequest Put(string uri) => Wire(HttpWebRequest.Put(uri, NewService(), _logger));

    private EngineWebRequestService NewService() => new(_mainThreadScheduler, _asyncScheduler, _maxResponseBodyBytes);

    private IHttpWebRequest Wire(IHttpWebRequest request) =>
        request.SetRequestProxy(_requestProxies).SetResponseProxy(_responseProxy);
}
