/*
 * Checks how path and query values are written into a URL. The first two tests send real requests
 * to the shared TestServer, stepping frames until the answer arrives, and then look up what was
 * received under a path unique to the test. The others only build a request and inspect it, so
 * their fake transport is never used.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>Path and query values are data: whatever they hold, the server sees them as the one value they are.</summary>
public class UrlEncodingTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Characters that would end or split the segment are escaped, while others legal in a path
    /// stay readable. A percent sign is escaped too: "%2e%2e" travels as "%252e%252e", so decoding
    /// once gives back the literal text instead of "..".
    /// </summary>
    [Theory]
    [InlineData("x/../../admin", "x%2F..%2F..%2Fadmin")]
    [InlineData("%2e%2e", "%252e%252e")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("?x=1", "%3Fx=1")]
    [InlineData("#frag", "%23frag")]
    [InlineData("a b", "a%20b")]
    [InlineData("ü", "%C3%BC")]
    [InlineData("...", "...")]
    [InlineData("7", "7")]
    [InlineData("$1", "$1")]
    [InlineData("a:b@c+d,e;f=g&h!'()*~_-.", "a:b@c+d,e;f=g&h!'()*~_-.")]
    public void A_path_value_arrives_as_one_segment(string value, string expectedSegment)
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("segments");

        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + path + "/:id/tail").ReplacePathParam("id", value).Send());

        Assert.True(result.Completed, result.Error?.ToString());
        var received = Assert.Single(server.ReceivedAt(path));
        // The raw target is compared because a decoded path could no longer show how the value was
        // escaped.
        Assert.Equal(path + "/" + expectedSegment + "/tail", received.RawTarget);
    }

    [Theory]
    [InlineData("a&role=admin")]
    [InlineData("a=b")]
    [InlineData("1+1")]
    [InlineData("#frag")]
    [InlineData("100%")]
    [InlineData("x y")]
    [InlineData("ü/?:@$!")]
    public void A_query_value_arrives_whole_and_adds_no_parameter(string value)
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("query");

        // The second parameter has an ampersand in its name, so names must be escaped as well as
        // values.
        Frames.Run(host, ReactiveWebClient.Create().Get(server.BaseUrl + path).AddQueryParam("q", value).AddQueryParam("n&x", "1").Send());

        var received = Assert.Single(server.ReceivedAt(path));
        Assert.Equal(["n&x", "q"], received.Query.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(value, received.Query["q"]);
        Assert.Equal("1", received.Query["n&x"]);
    }

    [Fact]
    public void Plain_values_stay_as_they_are()
    {
        // In a regex replacement "$1" would mean a captured group; here it has to come out
        // literally.
        var request = HttpWebRequest.Get("/users/:id", new FakeRequestService(), null).ReplacePathParam("id", "7").AddQueryParam("p", "$1").AddQueryParam("a", "1");

        Assert.Equal("/users/7?p=$1&a=1", request.GetAbsUrl());
    }

    [Fact]
    public void A_value_holding_another_placeholder_is_not_filled_in_again()
    {
        // Filling placeholders by repeated text replacement would turn "/a/:second/:second" into
        // "/a/2/2"; the inserted ":second" must survive as data.
        var request = HttpWebRequest.Get("/a/:first/:second", new FakeRequestService(), null)
            .ReplacePathParam("first", ":second").ReplacePathParam("second", "2");

        Assert.Equal("/a/:second/2", request.GetUrl());
    }

    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public void A_dot_segment_is_refused_at_once_and_changes_nothing(string value)
    {
        var request = HttpWebRequest.Get("/users/:id", new FakeRequestService(), null);

        // The exception comes from ReplacePathParam itself, before any Send, and the parameter
        // must not be stored.
        var error = Assert.Throws<PathParamValueNotAllowedException>(() => request.ReplacePathParam("id", value));

        Assert.Equal("Param: id cannot be \"" + value + "\": a dot segment would move the path", error.Message);
        Assert.Empty(request.GetPathParams());
        // Throws matches the exact type only, so the base type that callers may catch is checked
        // separately.
        Assert.IsAssignableFrom<ArgumentException>(error);
    }
}
