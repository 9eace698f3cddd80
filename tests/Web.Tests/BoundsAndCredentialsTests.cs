/*
 * Tests the web client's limits on body size and logging, and its handling of credentials in
 * headers, URLs, redirects and error messages. Tests that need real HTTP send requests to the
 * shared TestServer and drive them with Frames.Run on a host. Those about logging or refused
 * values use a FakeRequestService and collect the stream directly. Results are then checked on up
 * to three sides: the typed error or value, the records in RecordingLogger, and what the server or
 * fake service received.
 */
using Engine.Net;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>
/// One server serves the whole class, so tests take their paths from TestServer.NewPath and look up
/// arrivals by path, which keeps their requests apart.
/// </summary>
public class BoundsAndCredentialsTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The limit is inclusive: with 10,000 bytes allowed, a body of 10,001 fails and one of 10,000
    /// arrives whole, on both routes.
    /// </summary>
    [Theory]
    [InlineData("sized")]
    [InlineData("chunked")]
    public void A_body_beyond_the_bound_fails_typed_and_one_at_the_bound_arrives(string route)
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).WithMaxResponseBodySize(10_000).Build();
        var tooLarge = server.BaseUrl + TestServer.NewPath(route + "/10001");

        // The failing request has to run first, because both share one logger and the check below
        // expects its error as the second record, after its own request record.
        var failed = Frames.Run(host, client.Get(tooLarge).Send());
        var fits = Frames.Run(host, client.Get(server.BaseUrl + TestServer.NewPath(route + "/10000")).Send());

        var error = failed.ErrorOf<ResponseTooLargeException>();
        Assert.Equal(10_000, error.LimitBytes);
        Assert.Equal(HttpMethod.Get, error.Method);
        Assert.Equal("GET " + tooLarge + ": the response body is larger than 10000 bytes", error.Message);
        Assert.StartsWith("[RES ERROR] GET -> " + tooLarge + "\n", logger.Messages[1], StringComparison.Ordinal);
        Assert.Equal(10_000, Assert.Single(fits.Values).RawData!.Length);
    }

    [Fact]
    public void An_endless_body_ends_at_the_bound_and_the_connection_is_let_go()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("endless");
        var client = ReactiveWebClientBuilder.New().WithMaxResponseBodySize(1024 * 1024).Build();

        // The limit must be reached well before the 30 seconds are up, since a timeout would end
        // the request with a different error and ErrorOf would fail.
        var result = Frames.Run(host, client.Post(server.BaseUrl + path).Timeout(30).Send());

        Assert.Equal(1024 * 1024, result.ErrorOf<ResponseTooLargeException>().LimitBytes);
        // The server may notice the closed connection a little later, so the host is stepped until
        // it does instead of being asked once.
        Assert.True(Frames.StepUntil(host, () => server.WasAbandoned(path)), "The server kept sending.");
    }

    [Fact]
    public void The_default_bound_is_16_MiB()
    {
        Assert.Equal(16L * 1024 * 1024, EngineWebRequestService.DefaultMaxResponseBodyBytes);
        // The two schedulers are needed just to construct the service; nothing is sent.
        Assert.Equal(16L * 1024 * 1024, new EngineWebRequestService(System.Reactive.Concurrency.ImmediateScheduler.Instance, System.Reactive.Concurrency.ImmediateScheduler.Instance).MaxResponseBodyBytes);
    }

    [Fact]
    public void Long_bodies_are_cut_in_the_log_but_delivered_whole()
    {
        var body = new string('b', 100_000);
        var logger = new RecordingLogger();
        // Status 500 sends the long body back through the error path, so one exchange tests the
        // log of the request and of the answer.
        var request = HttpWebRequest.Post("http://example.test/x", FakeRequestService.Answering(500, body), logger);

        var result = StreamResult<HttpWebResponse>.Collect(request.SendJson(body));

        Assert.Equal(body, result.ErrorOf<HttpWebResponseError>().Body);
        Assert.Equal(2, logger.Messages.Count);
        // Twice the limit leaves room for the lines around the body, yet fails if a record carried
        // the body uncut or showed the shortened body twice.
        Assert.All(logger.Messages, m => Assert.True(m.Length < 2 * HttpWebRequest.MaxLoggedBodyLength, $"a record of {m.Length} characters"));
        // 100,000 characters less the 95,904 reported as left out gives 4,096 shown, so the number
        // in the text depends on MaxLoggedBodyLength and must change with it.
        Assert.Contains(new string('b', HttpWebRequest.MaxLoggedBodyLength) + "\n[... 95904 more characters not logged]", logger.Messages[0], StringComparison.Ordinal);
        Assert.Contains(new string('b', HttpWebRequest.MaxLoggedBodyLength) + "\n[... 95904 more characters not logged]\n\n", logger.Messages[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Cookie")]
    [InlineData("Set-Cookie")]
    [InlineData("X-Api-Key")]
    [InlineData("x-api-key")]
    [InlineData("X-Auth-Token")]
    [InlineData("X-Session-Id")]
    [InlineData("Client-Secret")]
    public void Credential_headers_are_redacted_like_authorization(string name)
    {
        var service = new FakeRequestService();
        var logger = new RecordingLogger();

        StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://example.test/x", service, logger).PutHeaders(name, "s3cr3t").PutHeaders("X-Plain", "shown").Send());

        Assert.DoesNotContain("s3cr3t", logger.Messages[0], StringComparison.Ordinal);
        // The header list keeps the name as the caller wrote it and leaves the value blank.
        Assert.Contains("\n" + name + " : \n", logger.Messages[0], StringComparison.Ordinal);
        // The command line in the record names a shell variable in place of the value: both
        // X-Api-Key and x-api-key give ${X_API_KEY}. The user can then fill it in without the log
        // holding the secret.
        Assert.Contains("-H \"" + name + ": ${" + name.ToUpperInvariant().Replace('-', '_') + "}\"", logger.Messages[0], StringComparison.Ordinal);
        Assert.Contains("-H \"X-Plain: shown\"", logger.Messages[0], StringComparison.Ordinal);
        // Redaction touches the log alone, so the service must still receive the real value.
        Assert.Equal("s3cr3t", service.Sent.Single().GetHeaders()[name]);
    }

    /// <summary>
    /// A 302 keeps GET as it is, a 307 repeats the POST with its body, and a 303 turns the POST
    /// into a GET. Credentials must be dropped in each of these paths.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "GET")]
    [InlineData(307, "POST", "POST")]
    [InlineData(303, "POST", "GET")]
    public void A_redirect_to_another_host_carries_no_credential_header(int status, string method, string arrivingMethod)
    {
        using var host = Frames.NewHost();
        var target = TestServer.NewPath("landing");
        // The same server under another host name: 127.0.0.1 first, then localhost.
        var otherHost = server.BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + target;
        // The target is a full URL inside a query value, so it is escaped to keep its own
        // punctuation from being read as part of the outer URL.
        var start = server.BaseUrl + TestServer.NewPath("redirect/" + status) + "?to=" + Uri.EscapeDataString(otherHost);
        var client = ReactiveWebClient.Create();
        var request = (method == "GET" ? client.Get(start) : client.Post(start))
            .AddBearerAuthentication("tok").PutHeaders("Cookie", "sid=1").PutHeaders("X-Api-Key", "k").PutHeaders("X-Plain", "p");

        var result = Frames.Run(host, method == "GET" ? request.Send() : request.SendJson("{\"a\":1}"));

        Assert.True(result.Completed, result.Error?.ToString());
        var arrived = Assert.Single(server.ReceivedAt(target));
        Assert.Equal(arrivingMethod, arrived.Method);
        Assert.Null(arrived.Header("Authorization"));
        Assert.Null(arrived.Header("Cookie"));
        Assert.Null(arrived.Header("X-Api-Key"));
        // The ordinary header must arrive, which shows that the redirect removes credentials and
        // not the whole set of headers.
        Assert.Equal("p", arrived.Header("X-Plain"));
        // The body follows the method: the 307 delivers the JSON again, while the requests
        // arriving as GET have none.
        Assert.Equal(arrivingMethod == "POST" ? "{\"a\":1}" : "", arrived.Body);
    }

    [Fact]
    public void A_redirect_on_the_same_host_keeps_the_credentials()
    {
        using var host = Frames.NewHost();
        var target = TestServer.NewPath("landing");
        // This target is a path without a host, so the redirect stays on the server that was given
        // the credentials.
        var start = server.BaseUrl + TestServer.NewPath("redirect/302") + "?to=" + Uri.EscapeDataString(target);

        Frames.Run(host, ReactiveWebClient.Create().Get(start).AddBearerAuthentication("tok").PutHeaders("Cookie", "sid=1").Send());

        var arrived = Assert.Single(server.ReceivedAt(target));
        Assert.Equal("Bearer tok", arrived.Header("Authorization"));
        Assert.Equal("sid=1", arrived.Header("Cookie"));
    }

    /// <summary>
    /// SendJson is called on purpose with a method that carries no body here. The log must agree
    /// with the wire, or a command copied from it would send something the client did not.
    /// </summary>
    [Theory]
    [InlineData(HttpMethod.Get)]
    [InlineData(HttpMethod.Delete)]
    public void A_body_given_to_a_get_or_delete_is_neither_sent_nor_logged(HttpMethod method)
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("nobody");
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).Build();
        var request = method == HttpMethod.Get ? client.Get(server.BaseUrl + path) : client.Delete(server.BaseUrl + path);

        Frames.Run(host, request.SendJson("{\"ignored\":true}"));

        Assert.Equal("", Assert.Single(server.ReceivedAt(path)).Body);
        Assert.DoesNotContain("ignored", logger.Messages[0], StringComparison.Ordinal);
        Assert.DoesNotContain("PAYLOAD", logger.Messages[0], StringComparison.Ordinal);
        Assert.DoesNotContain("--data", logger.Messages[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// An HTTP header name must be a non-empty token. The rows break that with an inner space, a
    /// trailing space, a colon and no characters at all.
    /// </summary>
    [Theory]
    [InlineData("X Custom")]
    [InlineData("X-Custom ")]
    [InlineData("X:Custom")]
    [InlineData("")]
    public void A_header_name_that_is_no_token_is_refused_typed_with_a_record_and_nothing_sent(string name)
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("badname");
        var url = server.BaseUrl + path;

        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Get(url).PutHeaders(name, "v").Send());

        var error = result.ErrorOf<InvalidHeaderException>();
        // True blames the name, which may be quoted back to the caller; a bad value gives false
        // and must stay out of the message.
        Assert.True(error.NameIsInvalid);
        Assert.Equal(name, error.HeaderName);
        Assert.Empty(server.ReceivedAt(path));
        // The refusal comes before the usual request record, so this is the one entry in the log,
        // and it states that nothing went out.
        Assert.Equal("[REQ ERROR] GET -> " + url + "\n" + error.Message + "; nothing was sent.\n", Assert.Single(logger.Messages));
    }

    [Fact]
    public void A_refused_header_value_is_not_shown_in_the_message_or_the_log()
    {
        var logger = new RecordingLogger();
        var service = new FakeRequestService();

        // A line break in a value would end the header and let the rest pass as a header of its
        // own, here X-Evil. The secret before it makes any echo of the value easy to find.
        var result = StreamResult<HttpWebResponse>.Collect(
            HttpWebRequest.Get("http://example.test/x", service, logger).PutHeaders("Authorization", "Bearer s3cr3t\r\nX-Evil: 1").Send());

        var error = result.ErrorOf<InvalidHeaderException>();
        Assert.False(error.NameIsInvalid);
        Assert.DoesNotContain("s3cr3t", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", Assert.Single(logger.Messages), StringComparison.Ordinal);
        Assert.Empty(service.Sent);
    }

    [Fact]
    public void Error_messages_name_method_url_without_credentials_and_status()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("status/404");
        // The user name and password are placed in the URL itself, to show that they are taken out
        // of the error and the log while the path and query stay.
        var url = server.BaseUrl.Replace("http://", "http://user:pw@", StringComparison.Ordinal) + path + "?a=1";

        var result = Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Delete(url).Send());

        var error = result.ErrorOf<HttpWebResponseError>();
        Assert.Equal("DELETE " + server.BaseUrl + path + "?a=1 answered 404 NotFound", error.Message);
        Assert.Equal(server.BaseUrl + path + "?a=1", error.Url);
        Assert.Equal(HttpMethod.Delete, error.Method);
        Assert.Equal(404, error.StatusCode);
        Assert.Equal("body of 404", error.Body);
        Assert.All(logger.Messages, m => Assert.DoesNotContain("user:pw", m, StringComparison.Ordinal));
        // Credentials from the URL are not turned into a Basic Authorization header either.
        Assert.Null(Assert.Single(server.ReceivedAt(path)).Header("Authorization"));
    }

    [Fact]
    public void Errors_built_without_a_request_still_say_what_happened()
    {
        // With a null or missing request there is no method or URL to put in front, so the message
        // opens with a general phrase. The status name is still worked out from the number 503.
        Assert.Equal("The server answered 503 ServiceUnavailable", new HttpWebResponseError(503, "busy", null).Message);
        Assert.Equal("The request got no answer: Cannot connect to the host", new NetworkException("Cannot connect to the host").Message);
        // The timeout flag changes the wording to "timed out", and me:pw is removed even though
        // this error was built by hand and did not pass through a request.
        Assert.Equal(
            "GET http://h.test/p timed out: no complete answer within 3 s",
            new NetworkException("no complete answer within 3 s", HttpMethod.Get, "http://me:pw@h.test/p", isTimeout: true).Message);
    }

    [Fact]
    public void The_engine_marks_credential_headers_without_regard_to_case()
    {
        // HTTP header names ignore case, so a lookup that minded it would let AUTHORIZATION
        // through to the log or to another host.
        Assert.True(CredentialHeaders.IsCredential("AUTHORIZATION"));
        Assert.True(CredentialHeaders.IsCredential("x-api-key"));
        Assert.False(CredentialHeaders.IsCredential("Accept"));
        Assert.False(CredentialHeaders.IsCredential("Content-Type"));
    }
}
