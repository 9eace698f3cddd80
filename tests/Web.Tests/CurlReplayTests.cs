/*
 * Sends each named case through the client, takes the curl line out of the logged request record,
 * runs it, and compares the two requests that the server got on the same path. Build turns a name
 * from Cases into a request, Variables supplies the values the log hides, and Comparable leaves
 * out headers that differ for reasons of transport. The same record is also searched for the
 * credentials, which must not be in it. The last test needs neither the server nor a curl run and
 * compares the line literally.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>
/// The curl line of a request record, run with the real curl, makes the server receive what the client
/// sent: the same method, request target, headers and body.
/// </summary>
public class CurlReplayTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The dollar sign and both kinds of quote are there so that a shell which expanded or split
    /// the value again after substitution would change it.
    /// </summary>
    private const string Token = "tok-3$x'\"";

    // Sent by one side on its own and saying nothing about the request itself.
    private static readonly string[] TransportHeaders = ["Host", "User-Agent", "Content-Length"];

    /// <summary>
    /// Values for the placeholders in the curl line. They must equal what Build sends, or the
    /// replayed request differs from the first one. AUTHORIZATION holds the token alone, because
    /// the line writes the word Bearer itself.
    /// </summary>
    private static readonly Dictionary<string, string> Variables = new()
    {
        ["AUTHORIZATION"] = Token,
        ["X_API_KEY"] = "key-42",
        ["COOKIE"] = "sid=abc; theme=dark",
        ["ID"] = "path-9",
        ["API_KEY"] = "query-1",
        ["X_PRIVATE_KEY"] = "private-7",
    };

    /// <summary>
    /// 6011 characters: 6000 letters and 11 of JSON around them. That is past the length the log
    /// prints, so the curl line refers to a file instead.
    /// </summary>
    private static readonly string LongBody = "{\"text\":\"" + new string('z', 6000) + "\"}";

    /// <summary>
    /// Each name must match an arm of Build letter for letter; one without an arm throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "get with encoded path and query",
        "post with quotes dollars and backticks",
        "put without a body",
        "delete with credentials",
        "post above curl's own 100-continue threshold",
        "post beyond the logged body length",
        "post with 100-continue",
        "post with its own lower-case content type",
        "get whose template holds brackets",
        "get with user and password in the url",
        "get with an empty header",
        "post whose body holds tabs and carriage returns",
        "get whose template holds a space and an umlaut",
        "get with secret path and query values and a marked header",
    };

    /// <summary>
    /// Each arm holds something that the shell, curl or the URL rules could alter. The path value
    /// "a b/ü?#%", for example, would break the URL apart at the slash, question mark and hash if
    /// it went in bare. In the last arm id and X-Private-Key are hidden because MarkSecret names
    /// them, while api_key has to be hidden without being marked.
    /// </summary>
    private static IObservable<HttpWebResponse> Build(string name, ReactiveWebClient client, string url) => name switch
    {
        "get with encoded path and query" => client.Get(url + "/:id").ReplacePathParam("id", "a b/ü?#%").AddQueryParam("a", "1").AddQueryParam("b", "x&y=z+w").Send(),
        "post with quotes dollars and backticks" => client.Post(url)
            .PutHeaders("X-Note", "say \"hi\" $HOME `id` \\ ok")
            .SendJson("{\"n\":\"O'Brien $HOME `id` \\\\ \\\"q\\\"\",\n\"@\":\"@/etc/passwd\"}"),
        "put without a body" => client.Put(url).Send(),
        "delete with credentials" => client.Delete(url).AddBearerAuthentication(Token).PutHeaders("X-Api-Key", "key-42").PutHeaders("Cookie", "sid=abc; theme=dark").Send(),
        "post above curl's own 100-continue threshold" => client.Post(url).SendJson("{\"text\":\"" + new string('q', 2000) + "\"}"),
        "post beyond the logged body length" => client.Post(url).SendJson(LongBody),
        "post with 100-continue" => client.Post(url).UseHttpContinue().SendJson("{\"a\":1}"),
        "post with its own lower-case content type" => client.Post(url).PutHeaders("content-type", "text/plain").PutHeaders("Accept", "text/plain").SendJson("plain"),
        "get whose template holds brackets" => client.Get(url + "/[:id]").ReplacePathParam("id", "7").Send(),
        "get with user and password in the url" => client.Get(url.Replace("http://", "http://user:pw@", StringComparison.Ordinal)).Send(),
        "get with an empty header" => client.Get(url).PutHeaders("X-Empty", "").PutHeaders("X-Full", "v").Send(),
        "post whose body holds tabs and carriage returns" => client.Post(url).SendJson("{\"a\":\"x\ty\r\nz\u0001\"}\t\r"),
        "get whose template holds a space and an umlaut" => client.Get(url + "/a b/ü{x}").Send(),
        "get with secret path and query values and a marked header" => client.Get(url + "/:id").MarkSecret("id").MarkSecret("X-Private-Key")
            .ReplacePathParam("id", "path-9").AddQueryParam("api_key", "query-1").AddQueryParam("q", "shown").PutHeaders("X-Private-Key", "private-7").Send(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_logged_curl_line_sends_what_the_client_sent(string name)
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).Build();
        var path = TestServer.NewPath("replay");

        var result = Frames.Run(host, Build(name, client, server.BaseUrl + path));
        Assert.True(result.Completed, result.Error?.ToString());
        // The first message is the request record, which carries the curl line; the response
        // record comes after it.
        var line = Curl.LineOf(logger.Messages[0]);
        var folder = Directory.CreateTempSubdirectory("curl-replay-");
        try
        {
            // A body too long for the log is read from the file the line names.
            File.WriteAllText(Path.Combine(folder.FullName, "payload.json"), LongBody);
            Curl.Run(line, Variables, folder.FullName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }

        var received = server.ReceivedAt(path);
        // The client's run has ended before curl starts, so the first entry is the client's and
        // the second is curl's.
        Assert.Equal(2, received.Count);
        var (sent, replayed) = (received[0], received[1]);
        Assert.Equal(sent.Method, replayed.Method);
        Assert.Equal(sent.RawTarget, replayed.RawTarget);
        Assert.Equal(sent.Body, replayed.Body);
        // Both calls get the client's request as the second argument, because whether curl's own
        // Accept header may be dropped depends on what the client sent.
        Assert.Equal(Comparable(sent, sent), Comparable(replayed, sent));
        // These checks run for every case, so a case that sends none of the values passes them
        // trivially.
        Assert.DoesNotContain(Token, logger.Messages[0], StringComparison.Ordinal);
        Assert.DoesNotContain("key-42", logger.Messages[0], StringComparison.Ordinal);
        Assert.DoesNotContain("sid=abc", logger.Messages[0], StringComparison.Ordinal);
        Assert.DoesNotContain("user:pw", logger.Messages[0], StringComparison.Ordinal);
        foreach (var secret in new[] { "path-9", "query-1", "private-7" }) Assert.DoesNotContain(secret, logger.Messages[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_line_quotes_the_url_so_a_second_query_parameter_stays_on_it()
    {
        var logger = new RecordingLogger();
        var request = HttpWebRequest.Get("http://example.test/s", new FakeRequestService(), logger).AddQueryParam("a", "1").AddQueryParam("b", "2");

        StreamResult<HttpWebResponse>.Collect(request.Send());

        // Without the single quotes a shell would end the command at the ampersand, and only a=1
        // would be sent.
        Assert.Equal("curl -X GET 'http://example.test/s?a=1&b=2'", Curl.LineOf(logger.Messages[0]));
    }

    /// <summary>
    /// Sorting takes the order of arrival out of the comparison. Names that differ only in case
    /// share one entry, and the last value wins.
    /// </summary>
    private static SortedDictionary<string, string> Comparable(ReceivedRequest request, ReceivedRequest original)
    {
        var headers = new SortedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in request.Headers)
        {
            if (TransportHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
            // curl asks for anything unless told otherwise; the client asks for nothing in particular.
            if (name.Equals("Accept", StringComparison.OrdinalIgnoreCase) && original.Header("Accept") is null && value == "*/*") continue;
            headers[name] = value;
        }
        return headers;
    }
}
