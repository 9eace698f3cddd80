/*
 * Collects settings for a ReactiveWebClient through chained calls, starting from New, and applies
 * them in Build. Each setting method changes this one builder and returns it, so a repeated call
 * replaces the earlier value, while request proxies accumulate. Build skips a logger, response
 * proxy or size limit that is null, leaving the client with what Create gave it.
 */
using System.Reactive.Concurrency;
using Engine.Reactive;
using Quorbel.Web.Client.Loggers;

namespace Quorbel.Web.Client;

public class ReactiveWebClientBuilder
{
    private ILogger? _logger;
    private List<IRequestProxy> _requestProxies;
    private IResponseProxy? _responseProxy;
    private IScheduler _mainThreadScheduler;
    private IScheduler _asyncScheduler;
    private long? _maxResponseBodyBytes;

    private ReactiveWebClientBuilder()
    {
        _requestProxies = new List<IRequestProxy>();
        // Both defaults are read when New runs, not at Build, and the scheduler setters reject
        // null, so Build can pass them on unchecked.
        _mainThreadScheduler = Schedulers.MainThread;
        _asyncScheduler = Schedulers.Async;
    }

    public static ReactiveWebClientBuilder New() => new();

    public ReactiveWebClientBuilder WithRequestProxy(IRequestProxy requestProxy) => AddRequestProxy(requestProxy);

    public ReactiveWebClientBuilder AddRequestProxy(IRequestProxy requestProxy)
    {
        // The null check runs before Add, so a refused call leaves the list unchanged; duplicates
        // are kept, in call order.
        _requestProxies.Add(requestProxy ?? throw new ArgumentNullException(nameof(requestProxy)));
        return this;
    }

    public ReactiveWebClientBuilder WithResponseProxy(IResponseProxy responseProxy)
    {
        _responseProxy = responseProxy;
        return this;
    }

    public ReactiveWebClientBuilder WithLogger(ILogger logger)
    {
        _logger = logger;
        return this;
    }

    public ReactiveWebClientBuilder WithMainThreadScheduler(IScheduler scheduler)
    {
        _mainThreadScheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        return this;
    }

    public ReactiveWebClientBuilder WithAsyncThreadScheduler(IScheduler scheduler)
    {
        _asyncScheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        return this;
    }

    /// <summary>The largest answer body the client's requests read; a larger one fails with ResponseTooLargeException. At least 0.</summary>
    public ReactiveWebClientBuilder WithMaxResponseBodySize(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _maxResponseBodyBytes = maxBytes;
        return this;
    }

    public ReactiveWebClient Build()
    {
        var client = ReactiveWebClient.Create();
        if (_logger is not null) client.SetLogger(_logger);
        // Passes the builder's own list instance, empty when no proxy was added.
        client.SetRequestProxies(_requestProxies);
        if (_responseProxy is not null) client.SetResponseProxy(_responseProxy);
        client.SetMainThreadScheduler(_mainThreadScheduler);
        client.SetAsyncThreadScheduler(_asyncScheduler);
        // Only null is skipped: a limit of 0 matches the pattern and is set.
        if (_maxResponseBodyBytes is { } maxBytes) client.SetMaxResponseBodySize(maxBytes);
        return client;
    }
}
