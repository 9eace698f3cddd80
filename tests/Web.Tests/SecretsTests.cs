/*
 * Follows secret values through a send and checks that they reach the server or transport but no
 * log record, curl line or error text. A value counts as secret because its parameter has a
 * well-known name or because its name was given to MarkSecret. Most tests collect a send over a
 * FakeRequestService and compare the records of a RecordingLogger with the request that went out.
 * The redirect and body-size tests use the shared TestServer, because there the transport itself
 * has to act on the secret.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>Secret values stay out of log records, curl lines and error messages, and marked headers stay on their origin.</summary>
public class SecretsTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Holds only characters that URL encoding leaves alone, so a search for this text would also
    /// find it inside a URL.
    /// </summary>
    private const string Secret = "s3cr3t-v";

    /// <summary>
    /// These names are recognised without MarkSecret. The second column is the curl variable, made
    /// from the name in upper case with hyphens turned into underscores: X-Amz-Signature gives
    /// X_AMZ_SIGNATURE.
    /// </summary>
    [Theory]
    [InlineData("api_key", "API_KEY")]
    [InlineData("access_token", "ACCESS_TOKEN")]
    [InlineData("sig", "SIG")]
    [InlineData("token", "TOKEN")]
    [InlineData("key", "KEY")]
    [InlineData("secret", "SECRET")]
    [InlineData("password", "PASSWORD")]
    [InlineData("X-Amz-Signature", "X_AMZ_SIGNATURE")]
    [InlineData("my_refresh_token", "MY_REFRESH_TOKEN")]
    public void A_well_known_secret_query_value_is_redacted_everywhere_but_sent(string name, string variable)
    {
        var logger = new RecordingLogger();
        // A 404 makes one send produce two log records and an error with Message and Url, so every
        // place the value could surface is covered at once.
        var service = FakeRequestService.Answering(404, "no");
        var request = HttpWebRequest.Get("http://h.test/s", service, logger).AddQueryParam(name, Secret).AddQueryParam("q", "shown");

        var error = StreamResult<HttpWebResponse>.Collect(request.Send()).ErrorOf<HttpWebResponseError>();

        Assert.All(logger.Messages, m => Assert.DoesNotContain(Secret, m, StringComparison.Ordinal));
        Assert.DoesNotContain(Secret, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, error.Url, StringComparison.Ordinal);
        Assert.Equal("GET http://h.test/s?" + name + "=***&q=shown answered 404 NotFound", error.Message);
        Assert.StartsWith("[REQ] GET -> http://h.test/s?" + name + "=***&q=shown\n", logger.Messages[0], StringComparison.Ordinal);
        // The shell does not expand variables inside single quotes, so the quoted URL is closed,
        // the variable follows in double quotes, and the single quotes open again for the rest.
        Assert.Equal("curl -X GET 'http://h.test/s?" + name + "='\"${" + variable + "}\"'&q=shown'", Curl.LineOf(logger.Messages[0]));
        // Redaction applies to the text that is shown; the request handed to the service must keep
        // the real value or the call would fail to authenticate.
        Assert.Equal("http://h.test/s?" + name + "=" + Secret + "&q=shown", service.Sent.Single().GetAbsUrl());
    }

    [Fact]
    public void A_secret_query_value_in_the_template_itself_is_redacted_in_a_network_failure()
    {
        var logger = new RecordingLogger();
        // The value is part of the template and never passes through AddQueryParam, so redaction
        // has to work on the finished URL and not only on the parameter table.
        var request = HttpWebRequest.Get("http://h.test/s?api_key=" + Secret, FakeRequestService.Failing(new NetworkException("down")), logger);

        StreamResult<HttpWebResponse>.Collect(request.Send());

        // The request record comes first; the failure is the second one and names the URL again.
        Assert.Equal("Could not reach http://h.test/s?api_key=*** .Check connection.", logger.Messages[1]);
    }

    [Fact]
    public void Marked_headers_and_parameters_are_redacted_in_the_record_and_stand_as_variables_in_the_curl_line()
    {
        var logger = new RecordingLogger();
        var service = new FakeRequestService();
        // None of the values is present yet when its name is marked, so a mark has to apply to
        // whatever is added later. Names match without regard to case, as the lower-case
        // subscription key shows, and a placeholder may be marked with its colon.
        var request = HttpWebRequest.Get("http://h.test/t/:id", service, logger)
            .MarkSecret("ocp-apim-subscription-key").MarkSecret("X-Private-Key").MarkSecret("tenant").MarkSecret(":id")
            .ReplacePathParam("id", Secret).AddQueryParam("tenant", Secret).AddQueryParam("page", "2")
            .PutHeaders("Ocp-Apim-Subscription-Key", Secret).PutHeaders("X-Private-Key", Secret).PutHeaders("Accept", "text/plain");

        StreamResult<HttpWebResponse>.Collect(request.Send());

        var record = logger.Messages[0];
        Assert.DoesNotContain(Secret, record, StringComparison.Ordinal);
        Assert.StartsWith("[REQ] GET -> http://h.test/t/***?tenant=***&page=2\n", record, StringComparison.Ordinal);
        // A marked header keeps its name and loses its value, while Accept, which is not marked,
        // is shown in full.
        Assert.Contains("\nOcp-Apim-Subscription-Key : \nX-Private-Key : \nAccept : text/plain\n", record, StringComparison.Ordinal);
        // Headers stand in double quotes, so their variables expand in place; the URL needs the
        // switch between quote styles at each variable.
        Assert.Equal(
            "curl -X GET 'http://h.test/t/'\"${ID}\"'?tenant='\"${TENANT}\"'&page=2'"
            + " -H \"Ocp-Apim-Subscription-Key: ${OCP_APIM_SUBSCRIPTION_KEY}\" -H \"X-Private-Key: ${X_PRIVATE_KEY}\" -H \"Accept: text/plain\"",
            Curl.LineOf(record));
        var sent = service.Sent.Single();
        Assert.Equal("http://h.test/t/" + Secret + "?tenant=" + Secret + "&page=2", sent.GetAbsUrl());
        Assert.Equal(Secret, sent.GetHeaders()["X-Private-Key"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_marked_header_never_goes_to_another_origin_on_a_redirect(bool otherOrigin)
    {
        using var host = Frames.NewHost();
        var target = TestServer.NewPath("landing");
        var to = otherOrigin ? server.BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + target : target;
        // The target travels as a query value, so its own colons and slashes are escaped.
        var start = server.BaseUrl + TestServer.NewPath("redirect/302") + "?to=" + Uri.EscapeDataString(to);
        // The marks come after the headers here, so the order of PutHeaders and MarkSecret does
        // not matter.
        var request = ReactiveWebClient.Create().Get(start)
            .PutHeaders("X-Private-Key", Secret).PutHeaders("Ocp-Apim-Subscription-Key", Secret).PutHeaders("X-Plain", "p")
            .MarkSecret("x-private-key").MarkSecret("Ocp-Apim-Subscription-Key");

        var result = Frames.Run(host, request.Send());

        Assert.True(result.Completed, result.Error?.ToString());
        var arrived = Assert.Single(server.ReceivedAt(target));
        Assert.Equal(otherOrigin ? null : Secret, arrived.Header("X-Private-Key"));
        Assert.Equal(otherOrigin ? null : Secret, arrived.Header("Ocp-Apim-Subscription-Key"));
        // The unmarked header arrives in both cases, which shows that a missing marked header was
        // removed because of its mark and not because headers are dropped on redirects.
        Assert.Equal("p", arrived.Header("X-Plain"));
    }

    [Fact]
    public void Marking_is_a_step_like_any_other_and_leaves_the_receiver_unmarked()
    {
        var first = HttpWebRequest.Get("http://h.test/s", new FakeRequestService(), null);
        var marked = first.MarkSecret("tenant");

        // Names recognised by default, such as api_key, are not listed here; the set holds what
        // was marked on this request.
        Assert.Empty(first.SecretNames);
        Assert.Contains("TENANT", marked.SecretNames, StringComparer.OrdinalIgnoreCase);
        Assert.Throws<ArgumentException>(() => first.MarkSecret(""));
    }

    [Fact]
    public void The_transports_own_errors_show_a_secret_query_value_redacted()
    {
        using var host = Frames.NewHost();
        var logger = new RecordingLogger();
        // The limit of 10 bytes makes the transport itself raise the error, so its message is
        // built outside the path that handles ordinary answers.
        var client = ReactiveWebClientBuilder.New().WithLogger(logger).WithMaxResponseBodySize(10).Build();
        var url = server.BaseUrl + TestServer.NewPath("sized/100");

        var result = Frames.Run(host, client.Get(url).AddQueryParam("access_token", Secret).Send());

        var error = result.ErrorOf<ResponseTooLargeException>();
        // The text shows the method, the URL with the value replaced and the limit that was
        // exceeded.
        Assert.Equal("GET " + url + "?access_token=***: the response body is larger than 10 bytes", error.Message);
        Assert.Equal(url + "?access_token=***", error.Url);
        Assert.All(logger.Messages, m => Assert.DoesNotContain(Secret, m, StringComparison.Ordinal));
    }
}
