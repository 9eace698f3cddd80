/*
 * Stands in for the network and for the request and response proxies in tests, with behaviour
 * supplied as functions. The transport hands each request to its answer function and lists it in
 * Sent, so a test can check both the outcome and how often something was sent. The request proxy
 * likewise lists what it received before calling its function.
 */
using System.Reactive.Linq;
using Quorbel.Web.Client;

namespace Quorbel.Web.Tests.Support;

/// <summary>A transport that answers at once with what the test decides, and keeps what was sent.</summary>
internal sealed class FakeRequestService : IRequestService
{
    private readonly Func<IHttpWebRequest, IObservable<HttpWebResponse>> answer;

    public FakeRequestService(Func<IHttpWebRequest, IObservable<HttpWebResponse>>? answer = null) =>
        this.answer = answer ?? (_ => Observable.Return(new HttpWebResponse(200, "fine", "fine"u8.ToArray(), new Dictionary<string, string>())));

    public static FakeRequestService Answering(int status, string body) =>
        new(_ => Observable.Return(new HttpWebResponse(status, body, System.Text.Encoding.UTF8.GetBytes(body), new Dictionary<string, string> { ["X-Test"] = "yes" })));

    public static FakeRequestService Failing(Exception error) => new(_ => Observable.Throw<HttpWebResponse>(error));

    public List<IHttpWebRequest> Sent { get; } = new();

    /// <summary>
    /// Defer moves the recording to subscription time: an Execute result nobody subscribes to
    /// leaves Sent empty, and subscribing twice adds the request twice. That makes the size of Sent
    /// a count of actual sends.
    /// </summary>
    public IObservable<HttpWebResponse> Execute(IHttpWebRequest httpWebRequest) =>
        Observable.Defer(() =>
        {
            Sent.Add(httpWebRequest);
            return answer(httpWebRequest);
        });
}

/// <summary>A request proxy made from a function.</summary>
internal sealed class FuncRequestProxy(Func<IHttpWebRequest, IObservable<IHttpWebRequest>> proxy) : IRequestProxy
{
    public List<IHttpWebRequest> Received { get; } = new();

    public IObservable<IHttpWebRequest> Proxy(IHttpWebRequest any)
    {
        Received.Add(any);
        return proxy(any);
    }
}

internal sealed class FuncResponseProxy(Func<IHttpWebRequest, HttpWebResponse, IObservable<HttpWebResponse>> proxy) : IResponseProxy
{
    public IObservable<HttpWebResponse> Proxy(IHttpWebRequest request, HttpWebResponse response) => proxy(request, response);
}
