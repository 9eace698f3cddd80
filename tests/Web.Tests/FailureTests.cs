/*
 * Drives requests that must fail or be dropped, and checks the exception, the log records and what
 * reached the server. The failures come from an unanswered request, a closed port, missing
 * reachability, an unsupported method and a bad header value. One test disposes its subscription
 * instead and expects no ending at all. The server is shared through the class fixture, so tests
 * that read its records ask for a path from NewPath first.
 */
using Engine.Net;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class FailureTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public void A_server_that_never_answers_hits_the_requests_time_out()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var url = server.BaseUrl + TestServer.NewPath("hang");

        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Get(url).Timeout(1).Send());

        var error = result.ErrorOf<NetworkException>();
        Assert.True(error.IsTimeout);
        Assert.Equal("GET " + url + " timed out: no complete answer within 1 s", error.Message);
        Assert.Equal("no complete answer within 1 s", error.Description);
        // A time-out leaves the same closing record as a lost connection; only the exception tells
        // them apart, through IsTimeout.
        Assert.Equal("Could not reach " + url + " .Check connection.", logger.Messages[^1]);
        Assert.Equal(2, logger.Messages.Count);
    }

    [Fact]
    public void A_payload_request_takes_its_own_time_out_too()
    {
        using var host = Frames.NewHost();

        // SendJson is another way to send than Send, so the limit is checked on it separately.
        var result = Frames.Run(host, ReactiveWebClient.Create().Post(server.BaseUrl + TestServer.NewPath("hang")).Timeout(1).SendJson("{}"));

        Assert.True(result.ErrorOf<NetworkException>().IsTimeout);
        Assert.Contains(" timed out", result.ErrorOf<NetworkException>().Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_closed_port_fails_with_a_network_exception()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var url = $"http://127.0.0.1:{ClosedPort()}/nothing";

        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Get(url).Timeout(5).Send());

        var error = result.ErrorOf<NetworkException>();
        // The refusal has to arrive well inside the five seconds. A false IsTimeout shows that the
        // connection error ended the request and not the limit.
        Assert.False(error.IsTimeout);
        Assert.Equal("Cannot connect to the host", error.Description);
        // Message wraps the bare reason in Description with the method and the URL.
        Assert.Equal("GET " + url + " got no answer: Cannot connect to the host", error.Message);
        Assert.Equal("Could not reach " + url + " .Check connection.", logger.Messages[^1]);
    }

    [Fact]
    public void Without_reachability_nothing_is_sent_and_the_only_records_are_the_request_and_could_not_reach()
    {
        using var host = Frames.NewHost();
        // The server is running, so this override is what has to stop the request.
        NetworkStatus.Override = NetworkAccess.None;
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("offline");
        var url = server.BaseUrl + path;

        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Get(url).Send());

        Assert.Equal("Network unreachable, check the internet connection.", result.ErrorOf<NetworkNotReachable>().Message);
        Assert.Empty(server.ReceivedAt(path));
        Assert.Equal(2, logger.Messages.Count);
        Assert.StartsWith("[REQ] GET -> " + url, logger.Messages[0], StringComparison.Ordinal);
        Assert.Equal("Could not reach " + url + " .Check connection.", logger.Messages[1]);
    }

    [Fact]
    public void Patch_fails_before_anything_is_sent_and_writes_no_error_record()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("patch");

        // The request starts as a PUT and is switched afterwards. Its record already says PATCH,
        // and unlike the network failures above no second record follows.
        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Put(server.BaseUrl + path).Method(HttpMethod.Patch).Send());

        Assert.Equal("HttpMethod: Patch is not supported by the client.", result.ErrorOf<HttpMethodNotSupportedException>().Message);
        Assert.Empty(server.ReceivedAt(path));
        Assert.StartsWith("[REQ] PATCH", Assert.Single(logger.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_the_subscription_aborts_the_request_on_the_wire()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("hang");
        var result = new StreamResult<HttpWebResponse>();
        var subscription = ReactiveWebClient.Create().Get(server.BaseUrl + path).Timeout(20).Send()
            .Subscribe(result.Values.Add, e => result.Error = e, () => result.Completed = true);

        // Disposing before the server has the request would only show that an unsent request can
        // be dropped.
        Assert.True(Frames.StepUntil(host, () => server.ReceivedAt(path).Count == 1), "The request never reached the server.");
        subscription.Dispose();

        Assert.True(Frames.StepUntil(host, () => server.WasAbandoned(path)), "The server never saw the request go away.");
        // The extra steps give a late error or completion time to arrive; after Dispose the
        // subscriber must hear neither.
        host.Step(5);
        Assert.False(result.Ended);
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_refused_before_sending()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("smuggle");

        // Written out as it stands, this value would become two headers, X-A with 1 and X-Injected
        // with yes.
        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + path).PutHeaders("X-A", "1\r\nX-Injected: yes").Send());

        var error = result.ErrorOf<InvalidHeaderException>();
        // False means that the value is at fault, not the name.
        Assert.False(error.NameIsInvalid);
        Assert.Equal("X-A", error.HeaderName);
        Assert.Empty(server.ReceivedAt(path));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and stopping the listener leaves nobody listening
    /// on it. The port has to be read before Stop, as the listener reports the chosen number only
    /// while it is active.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
