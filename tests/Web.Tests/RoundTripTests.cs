/*
 * Sends real requests through ReactiveWebClient to a local TestServer and checks both ends: what
 * the server received and what the stream delivered. A test opens a host with Frames.NewHost,
 * takes a path from TestServer.NewPath, and passes the stream to Frames.Run, which sends the
 * request and returns the values, completion or error. Afterwards server.ReceivedAt looks up the
 * requests by that path. The server is shared by the tests of the class, so the path is what ties
 * a recorded request to its test.
 */
using System.Reactive.Linq;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.ReactiveExtensions;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>
/// xUnit creates one TestServer for the class and passes it to the constructor of each test's own
/// instance, so requests recorded by earlier tests may still be there.
/// </summary>
public class RoundTripTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public void A_get_fills_path_and_query_parameters_and_delivers_status_body_and_headers()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).Build();
        var path = TestServer.NewPath("users");

        // The path is only the beginning of the URL here; ReceivedAt still finds the request
        // although /7/items and the query follow it.
        var result = Frames.Run(host, client.Get(server.BaseUrl + path + "/:id/items")
            .ReplacePathParam("id", "7").AddQueryParam("a", "1").AddQueryParam("b", "2").Send());

        var received = Assert.Single(server.ReceivedAt(path));
        Assert.Equal("GET", received.Method);
        Assert.Equal(path + "/7/items?a=1&b=2", received.PathAndQuery);
        var response = Assert.Single(result.Values);
        Assert.True(result.Completed);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("ok GET", response.Body);
        Assert.Equal("ok GET"u8.ToArray(), response.RawData);
        Assert.Equal("yes", response.Headers!["X-Test"]);
        // One record for the request and one for the answer.
        Assert.Equal(2, logger.Messages.Count);
    }

    /// <summary>
    /// The default content type is sent even with an empty body, and it gives way entirely to a
    /// Content-Type already on the request: the third row receives text/plain with no charset
    /// added.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", null, "application/json;charset=UTF-8")]
    [InlineData("", null, "application/json;charset=UTF-8")]
    [InlineData("{\"a\":1}", "text/plain", "text/plain")]
    public void A_post_sends_its_body_with_the_default_content_type_or_the_requests_own(string body, string? ownContentType, string expectedContentType)
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("posts");
        var request = ReactiveWebClient.Create().Post(server.BaseUrl + path);
        // The result must be assigned back, because PutHeaders returns a new request and leaves
        // this one without the header.
        if (ownContentType is not null) request = request.PutHeaders("Content-Type", ownContentType);

        var result = Frames.Run(host, request.SendJson(body));

        Assert.Equal("ok POST", Assert.Single(result.Values).Body);
        var received = Assert.Single(server.ReceivedAt(path));
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal(expectedContentType, received.Header("Content-Type"));
    }

    [Fact]
    public void A_request_sets_its_own_headers_and_the_bearer_credential_goes_out_unchanged()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var path = TestServer.NewPath("secure");

        Frames.Run(host, ReactiveWebClientBuilder.New().WithLogger(logger).Build().Put(server.BaseUrl + path)
            .PutHeaders("X-Custom", "c1").AddBearerAuthentication("tok-123").Send("{}"));

        var received = Assert.Single(server.ReceivedAt(path));
        Assert.Equal("PUT", received.Method);
        Assert.Equal("Bearer tok-123", received.Header("Authorization"));
        Assert.Equal("c1", received.Header("X-Custom"));
        // The credential must reach the server but no log record. The request record, which comes
        // first, still names the Authorization header with an empty value, so a reader can see
        // that it was set.
        Assert.All(logger.Messages, m => Assert.DoesNotContain("tok-123", m, StringComparison.Ordinal));
        Assert.Contains("\nAuthorization : \n", logger.Messages[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_payload_request_that_asks_for_it_uses_the_100_continue_handshake(bool useContinue)
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("continue");
        var request = ReactiveWebClient.Create().Post(server.BaseUrl + path);
        if (useContinue) request = request.UseHttpContinue();

        var result = Frames.Run(host, request.SendJson("{\"big\":true}"));

        Assert.True(result.Completed);
        var received = Assert.Single(server.ReceivedAt(path));
        // With the handshake the client announces itself through an Expect header and holds the
        // body back for the server's go-ahead. Without UseHttpContinue the header must be missing
        // altogether, and the body has to arrive in both cases.
        Assert.Equal(useContinue ? "100-continue" : null, received.Header("Expect"));
        Assert.Equal("{\"big\":true}", received.Body);
    }

    [Fact]
    public void A_delete_reads_the_answer_body()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("things");

        var result = Frames.Run(host, ReactiveWebClient.Create().Delete(server.BaseUrl + path).Send());

        Assert.Equal("ok DELETE", Assert.Single(result.Values).Body);
        Assert.Equal("DELETE", Assert.Single(server.ReceivedAt(path)).Method);
    }

    [Fact]
    public void A_399_answer_is_delivered()
    {
        using var host = Frames.NewHost();

        // 399 is the highest status that still counts as an answer; from 400 on the stream fails
        // instead.
        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + TestServer.NewPath("status/399")).Send());

        var response = Assert.Single(result.Values);
        Assert.Equal(399, response.StatusCode);
        Assert.Equal("body of 399", response.Body);
    }

    [Fact]
    public void A_404_answer_is_logged_and_then_fails_with_status_body_and_headers()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var url = server.BaseUrl + TestServer.NewPath("status/404");
        // Starts at -1 so that an error callback that never ran cannot be mistaken for a count of
        // zero records.
        var recordsWhenFailed = -1;
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).Build();

        // The callback reads the count at the moment the error passes through. A count of 2
        // therefore proves that the answer was logged before the stream failed, which a check
        // after the run could not tell.
        var result = Frames.Run(host, client.Get(url).Send().Do(_ => { }, _ => recordsWhenFailed = logger.Messages.Count));

        var error = result.ErrorOf<HttpWebResponseError>();
        Assert.Equal(404, error.StatusCode);
        Assert.Equal("body of 404", error.Body);
        Assert.Equal("body of 404"u8.ToArray(), error.RawBody);
        Assert.Equal("yes", error.ResponseHeaders["X-Test"]);
        Assert.Equal(2, recordsWhenFailed);
        Assert.Equal("[RES] GET -> " + url + "\n-----STATUS-CODE------\n404 NotFound\n--------BODY----------\nbody of 404\n\n", logger.Messages[1]);
    }

    /// <summary>
    /// Any400 and Any500 each stand for a whole range, so 404 matches Any400 but 500 does not. A
    /// specific code matches only itself: Conflict takes 409 and leaves 410 alone.
    /// </summary>
    [Theory]
    [InlineData(404, HttpStatusCode.Any400, true)]
    [InlineData(500, HttpStatusCode.Any400, false)]
    [InlineData(503, HttpStatusCode.Any500, true)]
    [InlineData(409, HttpStatusCode.Conflict, true)]
    [InlineData(410, HttpStatusCode.Conflict, false)]
    public void ThrowOn_maps_the_chosen_answers_of_a_real_server(int status, HttpStatusCode chosen, bool mapped)
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("status/" + status);

        // The mapper receives the original error, so the new exception can carry its status, as in
        // "mapped 404".
        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + path).Send()
            .ThrowOn(chosen, e => new InvalidOperationException("mapped " + e.StatusCode)));

        // An answer that was not chosen must come through as the ordinary HttpWebResponseError
        // with its own status, not be swallowed.
        if (mapped) Assert.Equal("mapped " + status, result.ErrorOf<InvalidOperationException>().Message);
        else Assert.Equal(status, result.ErrorOf<HttpWebResponseError>().StatusCode);
        // Not matching must not send the request again.
        Assert.Single(server.ReceivedAt(path));
    }

    [Fact]
    public void Subscribing_twice_to_one_send_sends_twice()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("twice");
        // Send only describes the request; each run below subscribes anew, and each subscription
        // goes to the server.
        var stream = ReactiveWebClient.Create().Get(server.BaseUrl + path).Send();

        Frames.Run(host, stream);
        Frames.Run(host, stream);

        Assert.Equal(2, server.ReceivedAt(path).Count);
    }

    [Fact]
    public void The_answer_arrives_on_the_main_thread()
    {
        using var host = Frames.NewHost();
        // Read before the run and on the same thread that calls Frames.Run, which is the one the
        // answer has to be delivered on.
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison fails if nothing is delivered.
        var deliveredOn = -1;

        Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + TestServer.NewPath("thread")).Send()
            .Do(_ => deliveredOn = Environment.CurrentManagedThreadId));

        Assert.Equal(mainThread, deliveredOn);
    }
}
