/*
 * Tests the limits of a request and its odder inputs: refused header values, the range of
 * time-outs, control characters and empty headers in the curl line, and the charset of an answer.
 * Most tests build an HttpWebRequest directly on a FakeRequestService, whose Sent list shows
 * whether anything went out. What depends on the wire, the empty header and the charset, goes
 * through the test server.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>Header values, time-outs, the curl line's awkward shapes and the answer's charset.</summary>
public class RequestBoundsTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// é and the no-break space lie below 256 and the euro sign above, so Latin-1 is refused along
    /// with the rest of Unicode. The last two values are control characters, one from each end of
    /// ASCII.
    /// </summary>
    [Theory]
    [InlineData("café")]
    [InlineData("\u00A0x")]
    [InlineData("€")]
    [InlineData("a\u0001b")]
    [InlineData("x\u007F")]
    public void A_header_value_that_is_not_printable_ascii_is_refused_before_anything_goes_out(string value)
    {
        var logger = new RecordingLogger();
        var service = new FakeRequestService();
        var request = HttpWebRequest.Get("http://h.test/s", service, logger).PutHeaders("X-Name", value);

        var error = StreamResult<HttpWebResponse>.Collect(request.Send()).ErrorOf<InvalidHeaderException>();

        Assert.Equal("X-Name", error.HeaderName);
        Assert.False(error.NameIsInvalid);
        // A header value may be a credential, so the message must not repeat it.
        Assert.DoesNotContain(value, error.Message, StringComparison.Ordinal);
        Assert.Empty(service.Sent);
        // The [REQ ERROR] record takes the place of the usual [REQ] record and does not follow it.
        Assert.StartsWith("[REQ ERROR] GET -> http://h.test/s\n", Assert.Single(logger.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void A_tab_inside_a_header_value_goes_out()
    {
        var service = new FakeRequestService();

        var result = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/s", service, null).PutHeaders("X-Name", "a\tb").Send());

        Assert.True(result.Completed);
        // Tab is a control character too, but it is let through unchanged.
        Assert.Equal("a\tb", service.Sent.Single().GetHeaders()["X-Name"]);
    }

    /// <summary>
    /// Both ends count as valid: 1 and 3600 pass, 0 and 3601 are the first values outside. The
    /// extreme integers would overflow if seconds were turned into milliseconds before the check.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(3601, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(1, true)]
    [InlineData(3600, true)]
    public void A_time_out_is_from_one_second_to_an_hour(int seconds, bool accepted)
    {
        var request = HttpWebRequest.Get("http://h.test/s", new FakeRequestService(), null);

        if (accepted)
        {
            Assert.Equal(seconds, request.Timeout(seconds).GetTimeout());
            return;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout(seconds));
        // The constructor takes the seconds as well, so the range has to hold there and not just
        // in Timeout.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpWebRequest(
            HttpMethod.Get, "/s", new(), new(), null, seconds, new(), new FakeRequestService(), false, new(), null, null, null));
    }

    /// <summary>
    /// A body with a tab, carriage return or other control character switches to the shell's $'...'
    /// form, where quotes and backslashes need a backslash too. A line feed alone does not switch
    /// and stays as it is between plain single quotes.
    /// </summary>
    [Theory]
    [InlineData("a\tb", "$'a\\tb'")]
    [InlineData("a\r\nb", "$'a\\r\\nb'")]
    [InlineData("it's\t\\", "$'it\\'s\\t\\\\'")]
    [InlineData("x\u0001y", "$'x\\x01y'")]
    [InlineData("plain\nlines", "'plain\nlines'")]
    public void A_body_with_control_characters_is_written_so_that_a_paste_keeps_them(string body, string quoted)
    {
        var logger = new RecordingLogger();

        StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Post("http://h.test/s", new FakeRequestService(), logger).SendJson(body));

        Assert.EndsWith(" --data-raw " + quoted, Curl.LineOf(logger.Messages[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_header_is_written_the_way_curl_sends_it()
    {
        var logger = new RecordingLogger();

        StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/s", new FakeRequestService(), logger)
            .PutHeaders("X-Empty", "").PutHeaders("X-Full", "v").Send());

        // To curl, a name followed by a colon and nothing else means that the header is to be left
        // out; the semicolon makes it send the header empty.
        Assert.Equal("curl -X GET 'http://h.test/s' -H \"X-Empty;\" -H \"X-Full: v\"", Curl.LineOf(logger.Messages[0]));
    }

    [Fact]
    public void An_empty_header_goes_out_empty()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("empty-header");

        Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + path).PutHeaders("X-Empty", "").Send());

        // Header gives null for a header that did not arrive, so an empty string proves that it
        // was sent.
        Assert.Equal("", Assert.Single(server.ReceivedAt(path)).Header("X-Empty"));
    }

    [Theory]
    [InlineData("iso-8859-1")]
    [InlineData("windows-1252")]
    [InlineData("utf-16")]
    [InlineData("UTF-8")]
    [InlineData("-")]
    [InlineData("no-such-charset")]
    public void The_answer_is_read_in_the_charset_its_content_type_names(string charset)
    {
        using var host = Frames.NewHost();

        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + TestServer.NewPath("charset/" + charset)).Send());

        Assert.True(result.Completed, result.Error?.ToString());
        // Every row expects the same text, so a charset name that no encoding answers to must
        // still give a readable body and not an error.
        Assert.Equal(TestServer.CharsetText, Assert.Single(result.Values).Body);
    }
}
