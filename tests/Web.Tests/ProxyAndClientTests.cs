/*
 * Checks how a client's proxies and logger reach the requests it hands out, by sending to the test
 * server and looking at what arrives and what comes back. Request proxies run as a chain in which
 * each gets the request the one before returned. The response proxy sits between the server's
 * answer and the subscriber. A request takes its settings when the client creates it, so a client
 * has to be set up before Get is called.
 */
using System.Reactive.Linq;
using Quorbel.Web.Client;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class ProxyAndClientTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public void Two_request_proxies_rewrite_in_order_before_the_request_goes_out()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("proxied");
        var first = new FuncRequestProxy(r => Observable.Return(r.PutHeaders("X-First", "1")));
        // Reads the header that the first proxy adds, so seen=1 on the wire proves the order as
        // well as that both ran. It also shows that AddRequestProxy extends the list and does not
        // replace what WithRequestProxy set.
        var second = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("seen", r.GetHeaders()["X-First"])));
        var client = ReactiveWebClientBuilder.New().WithRequestProxy(first).AddRequestProxy(second).Build();

        var result = Frames.Run(host, client.Get(server.BaseUrl + path).Send());

        Assert.True(result.Completed);
        var received = Assert.Single(server.ReceivedAt(path));
        Assert.Equal(path + "?seen=1", received.PathAndQuery);
        Assert.Equal("1", received.Header("X-First"));
    }

    [Fact]
    public void An_empty_first_proxy_lets_the_unproxied_request_go_out()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("unproxied");
        // Completes without ever giving a request to go on with.
        var empty = new FuncRequestProxy(_ => Observable.Empty<IHttpWebRequest>());
        var second = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("second", "1")));
        var client = ReactiveWebClient.Create();
        client.SetRequestProxies(new List<IRequestProxy> { empty, second });

        var result = Frames.Run(host, client.Get(server.BaseUrl + path).Send());

        Assert.True(result.Completed);
        // The chain stops at the empty proxy: the second is never asked, and the request goes out
        // as it was before the chain.
        Assert.Empty(second.Received);
        Assert.Equal(path, Assert.Single(server.ReceivedAt(path)).PathAndQuery);
    }

    [Fact]
    public void A_request_keeps_the_client_settings_it_was_handed_out_with()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("snapshot");
        var early = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("early", "1")));
        var late = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("late", "1")));
        var firstLogger = new RecordingLogger();
        var client = new ReactiveWebClient(firstLogger);
        client.SetRequestProxy(early);
        // From here on the request's settings are fixed; the three calls below change the client
        // but must not touch it.
        var request = client.Get(server.BaseUrl + path);
        client.SetRequestProxy(late);
        client.SetLogger(new RecordingLogger());
        // If this reached the request, the body would read "replaced" and not "ok GET".
        client.SetResponseProxy(new FuncResponseProxy((_, r) => Observable.Return(new HttpWebResponse(299, "replaced", null, null))));

        var result = Frames.Run(host, request.Send());

        Assert.Equal(path + "?early=1", Assert.Single(server.ReceivedAt(path)).PathAndQuery);
        Assert.Equal("ok GET", Assert.Single(result.Values).Body);
        // The request and the response record both went to the logger that was set when the
        // request was made.
        Assert.Equal(2, firstLogger.Messages.Count);
    }

    [Fact]
    public void The_builders_response_proxy_reaches_the_clients_requests()
    {
        using var host = Frames.NewHost();
        // Status, raw data and headers are carried over, so the added exclamation mark is the one
        // sign that the proxy ran.
        var client = ReactiveWebClientBuilder.New()
            .WithResponseProxy(new FuncResponseProxy((_, r) => Observable.Return(new HttpWebResponse(r.StatusCode, r.Body + "!", r.RawData, r.Headers))))
            .Build();

        var result = Frames.Run(host, client.Get(server.BaseUrl + TestServer.NewPath("shout")).Send());

        Assert.Equal("ok GET!", Assert.Single(result.Values).Body);
    }

    [Fact]
    public void The_web_client_logger_puts_the_records_in_the_engine_log()
    {
        using var host = Frames.NewHost();
        host.Runtime.Log.Clear();
        var url = server.BaseUrl + TestServer.NewPath("logged");
        var client = ReactiveWebClientBuilder.New().WithLogger(new Quorbel.Web.Integrations.Loggers.WebClientLogger()).Build();

        Frames.Run(host, client.Get(url).Send());

        // The engine's log is shared with the rest of the host, so lines are picked by type and
        // prefix before they are counted.
        var lines = host.Runtime.Log.Messages(Engine.Core.LogType.Info).Where(m => m.StartsWith("[HTTP] ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("[HTTP] Quorbel.Web.Client: [REQ] GET -> " + url, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("[HTTP] Quorbel.Web.Client: [RES] GET -> " + url + "\n-----STATUS-CODE------\n200 OK", lines[1], StringComparison.Ordinal);
    }
}
