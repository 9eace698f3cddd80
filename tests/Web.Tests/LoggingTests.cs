/*
 * Pins the exact text of the records a request writes to its logger. Most tests get a request from
 * New, which runs on a FakeRequestService instead of a network, subscribe through
 * StreamResult.Collect and then read logger.Messages. Index 0 is the request record; index 1,
 * where there is one, is the response or error record. The last test starts from the other end and
 * writes through WebClientLogger into the engine's log. Texts are compared literally, so a changed
 * line break or dash in a record fails here.
 */
using Engine.Hosting;
using Quorbel.Web.Integrations.Loggers;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class LoggingTests
{
    private const string Url = "http://example.test/items/:id";
    /// <summary>
    /// What Url becomes once New has put 5 in place of :id and added page=2; the three have to
    /// change together.
    /// </summary>
    private const string AbsUrl = "http://example.test/items/5?page=2";

    /// <summary>
    /// The logger is made here and handed to the factory, so the caller reads the very one the
    /// request writes to. Tests that need to see the sent request, or want a certain answer, pass
    /// their own service.
    /// </summary>
    private static (IHttpWebRequest Request, RecordingLogger Logger) New(Func<IRequestService, RecordingLogger, IHttpWebRequest> factory, IRequestService? service = null)
    {
        var logger = new RecordingLogger();
        return (factory(service ?? new FakeRequestService(), logger).ReplacePathParam("id", "5").AddQueryParam("page", "2"), logger);
    }

    [Fact]
    public void A_get_without_headers_or_body_logs_the_bare_record_and_a_curl_line_without_data()
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Get(Url, s, l));

        StreamResult<HttpWebResponse>.Collect(request.Send());

        Assert.Equal("Quorbel.Web.Client", logger.Records[0].Tag);
        // With no headers and no body, the HEADERS and PAYLOAD blocks are left out altogether
        // rather than printed empty.
        Assert.Equal(
            "[REQ] GET -> " + AbsUrl + "\n\n--------CURL CMD----------\n" + "curl -X GET '" + AbsUrl + "'" + "\n",
            logger.Messages[0]);
    }

    [Fact]
    public void A_post_with_a_body_and_a_header_logs_both_blocks_and_the_default_content_type_option()
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Post(Url, s, l));

        StreamResult<HttpWebResponse>.Collect(request.PutHeaders("Accept", "x").SendJson("{}"));

        // The default content type shows up in the curl line only. The HEADERS block lists what
        // was put on the request, which here is Accept.
        Assert.Equal(
            "[REQ] POST -> " + AbsUrl
            + "\n--------HEADERS--------\nAccept : x\n"
            + "\n--------PAYLOAD----------\n{}"
            + "\n\n--------CURL CMD----------\n"
            + "curl -X POST '" + AbsUrl + "' -H \"Accept: x\" -H \"Content-Type: application/json;charset=UTF-8\" --data-raw '{}'\n",
            logger.Messages[0]);
    }

    [Theory]
    [InlineData("Content-Type")]
    [InlineData("content-type")]
    public void A_content_type_of_the_request_in_any_spelling_replaces_the_default_option(string headerName)
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Post(Url, s, l));

        StreamResult<HttpWebResponse>.Collect(request.PutHeaders(headerName, "text/plain").SendJson("{}"));

        // The transport matches header names without regard to case, so only the request's own goes out.
        var curl = logger.Messages[0].Split('\n')[^2];
        // The record ends in a line break, so the split leaves an empty last piece and the curl
        // line is the one before it.
        Assert.DoesNotContain("application/json", curl, StringComparison.Ordinal);
        Assert.Contains($"-H \"{headerName}: text/plain\"", curl, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Authorization")]
    [InlineData("authorization")]
    [InlineData("Proxy-Authorization")]
    public void Credentials_never_reach_the_log_but_the_request_keeps_them(string headerName)
    {
        var service = new FakeRequestService();
        var (request, logger) = New((s, l) => HttpWebRequest.Get(Url, s, l), service);
        // AddBearerAuthentication covers the usual spelling. The other two are put in by hand with
        // the scheme written out, and must be hidden just the same.
        var withCredential = headerName == "Authorization"
            ? request.AddBearerAuthentication("s3cr3t-token")
            : request.PutHeaders(headerName, "Bearer s3cr3t-token");

        StreamResult<HttpWebResponse>.Collect(withCredential.Send());

        var record = logger.Messages[0];
        Assert.DoesNotContain("s3cr3t", record, StringComparison.Ordinal);
        // The HEADERS block keeps the name and leaves the value blank.
        Assert.Contains("\n--------HEADERS--------\n" + headerName + " : \n", record, StringComparison.Ordinal);
        var variable = headerName.ToUpperInvariant().Replace('-', '_');
        // Proxy-Authorization, for example, turns into ${PROXY_AUTHORIZATION}. The scheme stays
        // readable, and the double quotes let the shell fill in the variable.
        Assert.EndsWith(" -H \"" + headerName + ": Bearer ${" + variable + "}\"\n", record, StringComparison.Ordinal);
        // The value is hidden in the record only; the service still gets the real one.
        Assert.Equal("Bearer s3cr3t-token", service.Sent.Single().GetHeaders()[headerName]);
    }

    [Fact]
    public void A_single_quote_in_the_body_cannot_end_the_curl_argument()
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Post(Url, s, l));

        StreamResult<HttpWebResponse>.Collect(request.SendJson("{\"n\":\"O'Brien\"}"));

        // Nothing can be escaped inside single quotes, so the argument is closed, an escaped quote
        // is added and the argument is opened again: O'Brien becomes O'\''Brien. The PAYLOAD block
        // shows the body unescaped.
        Assert.EndsWith(" --data-raw '{\"n\":\"O'\\''Brien\"}'\n", logger.Messages[0], StringComparison.Ordinal);
        Assert.Contains("\n--------PAYLOAD----------\n{\"n\":\"O'Brien\"}\n", logger.Messages[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// HttpStatusCode has no name for 299, so the number takes its place. 302 and 307 have two
    /// names each there, and the record must use the ones given here.
    /// </summary>
    [Theory]
    [InlineData(200, "200 OK")]
    [InlineData(404, "404 NotFound")]
    [InlineData(302, "302 Found")]
    [InlineData(307, "307 TemporaryRedirect")]
    [InlineData(299, "299 299")]
    public void The_response_record_names_the_status(int status, string statusText)
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Delete(Url, s, l), FakeRequestService.Answering(status, "the body"));

        StreamResult<HttpWebResponse>.Collect(request.Send());

        // Even the 404 counts as a response here: the service hands it on as a value, so it gets a
        // [RES] record and not [RES ERROR].
        Assert.Equal(2, logger.Messages.Count);
        Assert.Equal(
            "[RES] DELETE -> " + AbsUrl + "\n-----STATUS-CODE------\n" + statusText + "\n--------BODY----------\nthe body\n\n",
            logger.Messages[1]);
    }

    [Fact]
    public void A_response_without_a_body_logs_an_empty_body()
    {
        var service = new FakeRequestService(_ => System.Reactive.Linq.Observable.Return(new HttpWebResponse(204, null, null, null)));
        var (request, logger) = New((s, l) => HttpWebRequest.Get(Url, s, l), service);

        StreamResult<HttpWebResponse>.Collect(request.Send());

        // A null body is written as empty text, so only the line breaks that close the block
        // remain.
        Assert.EndsWith("204 NoContent\n--------BODY----------\n\n\n", logger.Messages[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The second value is the record expected after the request's own, and null means that there
    /// is none. Both network errors give the same line without their message, a response error
    /// gives its status and body, and any other exception leaves no record.
    /// </summary>
    public static TheoryData<Exception, string?> TransportErrors => new()
    {
        { new NetworkNotReachable(), "Could not reach " + AbsUrl + " .Check connection." },
        { new NetworkException("Cannot connect to destination host"), "Could not reach " + AbsUrl + " .Check connection." },
        { new HttpWebResponseError(503, "busy", null), "[RES ERROR] PUT -> " + AbsUrl + "\n-----STATUS-CODE------\n503 ServiceUnavailable\n--------BODY----------\nbusy\n\n" },
        { new InvalidOperationException("other"), null },
    };

    [Theory]
    [MemberData(nameof(TransportErrors))]
    public void A_transport_error_is_logged_by_its_type_and_passed_on(Exception error, string? expectedRecord)
    {
        var (request, logger) = New((s, l) => HttpWebRequest.Put(Url, s, l), FakeRequestService.Failing(error));

        var result = StreamResult<HttpWebResponse>.Collect(request.Send());

        // The subscriber gets the very same exception object, not a copy or a wrapper.
        Assert.Same(error, result.Error);
        Assert.StartsWith("[REQ] PUT", logger.Messages[0], StringComparison.Ordinal);
        // Comparing the whole list also fails on a surplus record, which is the point of the null
        // case.
        Assert.Equal(expectedRecord is null ? new[] { logger.Messages[0] } : new[] { logger.Messages[0], expectedRecord }, logger.Messages);
    }

    [Fact]
    public void The_records_describe_the_request_that_went_out_after_the_proxies()
    {
        var proxy = new FuncRequestProxy(r => System.Reactive.Linq.Observable.Return(r.Url("http://other.test/x")));
        var (request, logger) = New((s, l) => HttpWebRequest.Get(Url, s, l).SetRequestProxy(proxy));

        StreamResult<HttpWebResponse>.Collect(request.Send());

        // The proxy swaps the URL, yet page=2 is still there, because query parameters are kept
        // apart from the URL and added when it is put together.
        Assert.StartsWith("[REQ] GET -> http://other.test/x?page=2\n", logger.Messages[0], StringComparison.Ordinal);
        Assert.StartsWith("[RES] GET -> http://other.test/x?page=2\n", logger.Messages[1], StringComparison.Ordinal);
    }

    [Fact]
    public void WebClientLogger_writes_one_information_line_to_the_engine_log()
    {
        using var host = new HeadlessHost();
        // Drops whatever the host wrote while starting, so that Assert.Single counts the logger's
        // entry alone.
        host.Runtime.Log.Clear();

        new WebClientLogger().Write("Quorbel.Web.Client", "[REQ] GET -> u");

        var entry = Assert.Single(host.Runtime.Log.Entries);
        Assert.Equal(Engine.Core.LogType.Info, entry.Type);
        Assert.Equal("[HTTP] Quorbel.Web.Client: [REQ] GET -> u", entry.Message);
    }
}
