/*
 * Pins down the text that GetAbsUrl yields for a template, its filled placeholders and its added
 * query parameters. Most tests build a request through New, apply at most one step and compare the
 * whole URL, so encoding, separators and fragment position are checked together. Others expect
 * ReplacePathParam to refuse a key or a value. One test collects a send through the
 * FakeRequestService and compares the URL of the request that arrives there.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

/// <summary>How a template, its placeholders and the query parameters become the URL that goes out.</summary>
public class RequestUrlTests
{
    private static HttpWebRequest New(string uri) => new(uri, new FakeRequestService(), null);

    /// <summary>
    /// The separator depends on how the template's query ends: none yet adds a question mark, a
    /// trailing ? or &amp; adds nothing, and anything else adds an ampersand. The fragment begins
    /// at the first #, so in /s#top?not=query the question mark is not a query and a=2 goes before
    /// the #.
    /// </summary>
    [Theory]
    [InlineData("/s?x=1", "/s?x=1&a=2")]
    [InlineData("/s?", "/s?a=2")]
    [InlineData("/s?x=1&", "/s?x=1&a=2")]
    [InlineData("/s#top", "/s?a=2#top")]
    [InlineData("/s?x=1#top", "/s?x=1&a=2#top")]
    [InlineData("/s#top?not=query", "/s?a=2#top?not=query")]
    [InlineData("http://h.test", "http://h.test?a=2")]
    public void Query_parameters_join_the_templates_own_query_before_its_fragment(string template, string expected)
    {
        Assert.Equal(expected, New(template).AddQueryParam("a", "2").GetAbsUrl());
    }

    /// <summary>
    /// Path, query and fragment have different rules. An ampersand may stand in a path but must
    /// become %26 in a query, where it would start a new parameter; a slash must become %2F in a
    /// path, where it would start a new segment. The last row fills both places in one call, so
    /// a/b&amp;c comes out as a%2Fb&amp;c and as a/b%26c.
    /// </summary>
    [Theory]
    [InlineData("/users/:id", "a&b=c", "/users/a&b=c")]
    [InlineData("/s?q=:q", "a&b=c", "/s?q=a%26b%3Dc")]
    [InlineData("/s?q=:q&n=1", "x#y+z", "/s?q=x%23y%2Bz&n=1")]
    [InlineData("/s#:q", "a b&c", "/s#a%20b%26c")]
    [InlineData("/s/:q?q=:q", "a/b&c", "/s/a%2Fb&c?q=a/b%26c")]
    public void A_value_is_encoded_by_the_part_of_the_url_its_placeholder_stands_in(string template, string value, string expected)
    {
        // The rows carry no key, so it is read off the template: id where :id occurs, otherwise q.
        var name = template.Contains(":id", StringComparison.Ordinal) ? "id" : "q";

        Assert.Equal(expected, New(template).ReplacePathParam(name, value).GetAbsUrl());
    }

    /// <summary>
    /// A percent sign that starts no valid escape becomes %25, while an existing %2F is kept and
    /// not encoded twice. A backslash turns into a slash in the path but into %5C in the query.
    /// </summary>
    [Theory]
    [InlineData("/a b/ü", "/a%20b/%C3%BC")]
    [InlineData("/x/{y}|^`\"<>", "/x/%7By%7D%7C%5E%60%22%3C%3E")]
    [InlineData("/100%/%2F", "/100%25/%2F")]
    [InlineData("/a\\b?c\\d", "/a/b?c%5Cd")]
    [InlineData("http://user:pw@h.test/a b", "http://user:pw@h.test/a%20b")]
    public void The_template_goes_out_encoded_as_the_platform_sends_it(string template, string expected)
    {
        var url = New(template).GetAbsUrl();

        Assert.Equal(expected, url);
        // The platform's parser sends the same target for the raw template and for the text shown.
        Assert.Equal(Target(template), Target(url));
        // Works only for templates without a fragment, because PathAndQuery leaves the fragment
        // out and would then not be the end of the URL.
        Assert.EndsWith(Target(url), url, StringComparison.Ordinal);
    }

    /// <summary>
    /// Templates that begin with a slash are resolved against a fixed host first, since
    /// PathAndQuery can be read only from an absolute Uri.
    /// </summary>
    private static string Target(string url) =>
        (url.StartsWith("http", StringComparison.Ordinal) ? new Uri(url) : new Uri(new Uri("http://h.test"), url)).PathAndQuery;

    [Fact]
    public void A_send_goes_out_with_the_url_that_is_shown()
    {
        var service = new FakeRequestService();
        var request = HttpWebRequest.Get("http://h.test/s?x=1#f", service, null).AddQueryParam("a", "b c");

        StreamResult<HttpWebResponse>.Collect(request.Send());

        Assert.Equal("http://h.test/s?x=1&a=b%20c#f", service.Sent.Single().GetAbsUrl());
    }

    /// <summary>
    /// An empty value would turn /users/:id/items into /users//items, and a dot segment is removed
    /// when the URL is resolved, so /users/.. would end at the root. In the last row the
    /// placeholder also stands in the query, but its place in the path is enough to refuse the
    /// value.
    /// </summary>
    [Theory]
    [InlineData("/users/:id", "")]
    [InlineData("/users/:id/items", "")]
    [InlineData("/users/:id", ".")]
    [InlineData("/users/:id", "..")]
    [InlineData("/users/:id?copy=:id", "")]
    public void A_path_value_that_would_drop_or_move_a_segment_is_refused(string template, string value)
    {
        var request = New(template);

        var error = Assert.Throws<PathParamValueNotAllowedException>(() => request.ReplacePathParam("id", value));

        Assert.StartsWith("Param: id cannot be", error.Message, StringComparison.Ordinal);
        Assert.Empty(request.GetPathParams());
    }

    /// <summary>
    /// Dots and empty text have no structural meaning in a query or fragment, so the values refused
    /// for a path are accepted here.
    /// </summary>
    [Theory]
    [InlineData("/s?q=:q", "", "/s?q=")]
    [InlineData("/s?q=:q", "..", "/s?q=..")]
    [InlineData("/s#:q", "", "/s#")]
    public void Outside_the_path_an_empty_or_dot_value_is_an_ordinary_value(string template, string value, string expected)
    {
        Assert.Equal(expected, New(template).ReplacePathParam("q", value).GetAbsUrl());
    }

    /// <summary>
    /// Digits and underscores belong to a name, so id does not match :id_2; a segment without a
    /// colon is no placeholder, and i is only the beginning of :id.
    /// </summary>
    [Theory]
    [InlineData("/users/:idx", "id")]
    [InlineData("/users/:id_2", "id")]
    [InlineData("/users/id", "id")]
    [InlineData("/users/:id", "i")]
    public void A_key_is_found_only_as_a_whole_placeholder_name(string template, string key)
    {
        Assert.Throws<PathParamInUrlNotFoundException>(() => New(template).ReplacePathParam(key, "7"));
    }
}
