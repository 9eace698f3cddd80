/*
 * Checks how an HttpWebRequest is built up step by step, with nothing being sent: New creates a
 * request over a FakeRequestService, a test applies steps such as ReplacePathParam or PutHeaders,
 * and the getters are read back. The central rule is that a step returns a new request with
 * header, query and path tables of its own and leaves its receiver as it was. Two theories hold
 * that rule against lists of names, which a switch turns into calls. The other tests pin down
 * defaults, literal key matching, table order and error messages.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.Methods;
using Quorbel.Web.Tests.Support;
using Quorbel.Web.Utilities;

namespace Quorbel.Web.Tests;

public class RequestModelTests
{
    /// <summary>
    /// The default template holds one placeholder, :id. GetRawUrl goes on showing it after
    /// ReplacePathParam, while GetUrl shows the filled text.
    /// </summary>
    private static HttpWebRequest New(string uri = "/users/:id") => new(uri, new FakeRequestService(), null);

    [Fact]
    public void A_new_request_has_the_documented_defaults()
    {
        var request = New();

        Assert.Equal(10, request.GetTimeout());
        Assert.Equal(HttpMethod.Get, request.GetMethod());
        Assert.Null(request.GetBody());
        Assert.False(request.GetUseHttpContinue());
        Assert.False(request.HasCertificateHandler);
        Assert.Empty(request.GetHeaders());
    }

    [Theory]
    [InlineData("id")]
    [InlineData(":id")]
    public void Path_and_query_parameters_build_the_absolute_url(string key)
    {
        // The key is accepted with or without its colon, so both rows give the same URL. GetUrl
        // leaves the added query parameters out; GetAbsUrl appends them in the order they were
        // added.
        var request = New().ReplacePathParam(key, "7").AddQueryParam("a", "1").AddQueryParam("b", "2");

        Assert.Equal("/users/7?a=1&b=2", request.GetAbsUrl());
        Assert.Equal("/users/7", request.GetUrl());
        Assert.Equal("/users/:id", request.GetRawUrl());
    }

    [Fact]
    public void A_placeholder_that_only_starts_with_the_key_is_left_alone()
    {
        // One call fills both :id placeholders, while :idx stays, because a match must cover the
        // whole placeholder name and not just its first letters.
        var request = New("/users/:id/:idx/:id").ReplacePathParam("id", "7");

        Assert.Equal("/users/7/:idx/7", request.GetUrl());
    }

    [Fact]
    public void Without_query_parameters_the_absolute_url_has_no_question_mark()
    {
        var request = New().ReplacePathParam("id", "3");

        Assert.Equal(request.GetUrl(), request.GetAbsUrl());
        Assert.DoesNotContain("?", request.GetAbsUrl());
    }

    [Fact]
    public void A_key_missing_from_the_url_throws_and_changes_nothing()
    {
        var request = New("/users/:id");

        // The throw leaves nothing half done: the caller gets no derived request, and the
        // receiver's path table is still empty.
        var error = Assert.Throws<PathParamInUrlNotFoundException>(() => request.ReplacePathParam("name", "x"));

        Assert.Equal("Param: name is not present in the url", error.Message);
        Assert.Empty(request.GetPathParams());
    }

    [Fact]
    public void The_key_check_is_case_sensitive()
    {
        Assert.Throws<PathParamInUrlNotFoundException>(() => New("/users/:id").ReplacePathParam("ID", "x"));
    }

    /// <summary>
    /// Each row would go wrong if the key or value were read as a regular expression. As a pattern,
    /// u.d would also match uxd, x+ would match xx, [id] would match the single letter i, and (q
    /// would not parse at all. In the values, $1, $0 and $&amp; would be expanded as group
    /// references; here they survive, and only the braces of ${x} change, to %7B and %7D, because
    /// the URL encodes them.
    /// </summary>
    [Theory]
    [InlineData("/a/:id", "id", "$1", "/a/$1")]
    [InlineData("/a/:id", "id", "$0$&${x}", "/a/$0$&$%7Bx%7D")]
    [InlineData("/a/:u.d/:uxd", "u.d", "v", "/a/v/:uxd")]
    [InlineData("/a/:x+/:xx", "x+", "v", "/a/v/:xx")]
    [InlineData("/a/:(q/b", "(q", "v", "/a/v/b")]
    [InlineData("/a/:[id]/:i", "[id]", "v", "/a/v/:i")]
    public void Keys_and_values_are_taken_literally_not_as_pattern_syntax(string template, string key, string value, string expected)
    {
        Assert.Equal(expected, New(template).ReplacePathParam(key, value).GetUrl());
    }

    /// <summary>
    /// In the first row a dot read as a pattern would replace every character; taken literally it
    /// replaces only the two dots, and $&amp; is inserted as text. In whole-word mode the colon
    /// before the word is consumed with it, so x:a.b becomes x1, while x:a.bc stays because the
    /// word goes on after a.b. An empty search text returns the input unchanged.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", ".", "$&", false, "a$&b$&c")]
    [InlineData("x:a.b x:a.bc", "a.b", "1", true, "x1 x:a.bc")]
    [InlineData("keep", "", "v", false, "keep")]
    public void SafeReplace_replaces_literally(string input, string find, string replace, bool wholeWord, string expected)
    {
        Assert.Equal(expected, StringExtensions.SafeReplace(input, find, replace, wholeWord));
    }

    [Fact]
    public void Query_parameters_are_joined_in_insertion_order_encoded_and_a_repeat_keeps_its_place()
    {
        // The second q replaces the value but not the position: q=a b, n=1, then q=c&d gives q
        // before n. The ampersand must become %26, or it would split the value into another
        // parameter.
        var request = New("/s").AddQueryParam("q", "a b").AddQueryParam("n", "1").AddQueryParam("q", "c&d");

        Assert.Equal("/s?q=c%26d&n=1", request.GetAbsUrl());
    }

    [Theory]
    [InlineData("Get", HttpMethod.Get)]
    [InlineData("Post", HttpMethod.Post)]
    [InlineData("Put", HttpMethod.Put)]
    [InlineData("Delete", HttpMethod.Delete)]
    public void The_static_factories_set_the_method(string factory, HttpMethod expected)
    {
        var service = new FakeRequestService();
        // Delete is the default arm, so a new row needs an arm of its own or it will run Delete.
        var request = factory switch
        {
            "Get" => HttpWebRequest.Get("/x", service, null),
            "Post" => HttpWebRequest.Post("/x", service, null),
            "Put" => HttpWebRequest.Put("/x", service, null),
            _ => HttpWebRequest.Delete("/x", service, null),
        };

        Assert.Equal(expected, request.GetMethod());
        Assert.Equal("/x", request.GetRawUrl());
    }

    [Fact]
    public void Bearer_authentication_sets_the_authorization_header()
    {
        var request = New().AddBearerAuthentication("tok");

        Assert.Equal("Bearer tok", request.GetHeaders()["Authorization"]);
    }

    [Fact]
    public void A_header_put_on_a_derived_request_does_not_reach_the_first_one()
    {
        // Each request is derived from the one before, so a shared table would show up as an extra
        // key in an earlier request. The later ones still inherit what was put before them.
        var first = New();
        var second = first.PutHeaders("h", "1");
        var third = second.PutHeaders("k", "2");

        Assert.Empty(first.GetHeaders());
        Assert.Equal(new[] { "h" }, second.GetHeaders().Keys);
        Assert.Equal(new[] { "h", "k" }, third.GetHeaders().Keys);
    }

    [Fact]
    public void A_table_of_headers_is_put_in_its_order_and_replaces_existing_values_in_place()
    {
        // b is already in the table, so it takes the new value and stays first; a and c are then
        // appended in the order of the given table. The comparison covers order as well as
        // content.
        var request = New().PutHeaders("b", "old").PutHeaders(new Dictionary<string, string> { ["a"] = "1", ["b"] = "new", ["c"] = "3" });

        Assert.Equal(new[] { ("b", "new"), ("a", "1"), ("c", "3") }, request.GetHeaders().Select(h => (h.Key, h.Value)));
    }

    [Fact]
    public void Header_keys_are_case_sensitive()
    {
        // Keys that differ only in case do not replace each other, so the second call adds an
        // entry.
        var request = New().PutHeaders("Accept", "a").PutHeaders("accept", "b");

        Assert.Equal(2, request.GetHeaders().Count);
    }

    /// <summary>
    /// Names of the steps under test. Each needs an arm in the switch of the theory below, since a
    /// name without one runs the default arm, Copy.
    /// </summary>
    public static TheoryData<string> Steps => new()
    {
        "Url", "Method", "AddBearerAuthentication", "AddQueryParam", "ReplacePathParam", "Timeout", "PutHeaders",
        "PutHeadersTable", "UseHttpContinue", "SetRequestProxy", "SetRequestProxies", "SetResponseProxy",
        "SetCertificateHandler", "Copy",
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_returns_a_new_request_with_tables_of_its_own_and_leaves_its_receiver_as_it_was(string step)
    {
        var receiver = New("/users/:id");
        // The tables are fetched before the step runs, because the getters hand out live tables:
        // whatever a step wrote into its receiver would appear in these variables afterwards.
        var headers = receiver.GetHeaders();
        var query = receiver.GetQueryParams();
        var path = receiver.GetPathParams();

        IHttpWebRequest derived = step switch
        {
            "Url" => receiver.Url("/users/:id/v2"),
            "Method" => receiver.Method(HttpMethod.Put),
            "AddBearerAuthentication" => receiver.AddBearerAuthentication("t"),
            "AddQueryParam" => receiver.AddQueryParam("q", "1"),
            "ReplacePathParam" => receiver.ReplacePathParam("id", "1"),
            "Timeout" => receiver.Timeout(3),
            "PutHeaders" => receiver.PutHeaders("h", "1"),
            "PutHeadersTable" => receiver.PutHeaders(new Dictionary<string, string> { ["h"] = "1" }),
            "UseHttpContinue" => receiver.UseHttpContinue(),
            "SetRequestProxy" => receiver.SetRequestProxy(new FuncRequestProxy(System.Reactive.Linq.Observable.Return)),
            "SetRequestProxies" => receiver.SetRequestProxy(new[] { new FuncRequestProxy(System.Reactive.Linq.Observable.Return) }),
            "SetResponseProxy" => receiver.SetResponseProxy(new FuncResponseProxy((_, r) => System.Reactive.Linq.Observable.Return(r))),
            "SetCertificateHandler" => receiver.SetCertificateHandler(new AcceptAll()),
            _ => receiver.Copy(),
        };

        Assert.NotSame(receiver, derived);
        // Tables must be separate instances even when they hold the same entries, since a shared
        // one would carry a later write on either request over to the other.
        Assert.NotSame(headers, derived.GetHeaders());
        Assert.NotSame(query, derived.GetQueryParams());
        Assert.NotSame(path, derived.GetPathParams());
        Assert.Same(headers, receiver.GetHeaders());
        Assert.Empty(headers);
        Assert.Empty(query);
        Assert.Empty(path);
        Assert.Equal("/users/:id", receiver.GetRawUrl());
        Assert.Equal(10, receiver.GetTimeout());
    }

    /// <summary>
    /// The last name matches no arm of the switch below and so takes a plain Copy, which is then
    /// changed through its header table instead of by a step.
    /// </summary>
    public static TheoryData<string> Leaks => new() { "bearer", "header", "query", "path", "written into a table" };

    [Theory]
    [MemberData(nameof(Leaks))]
    public void What_is_put_on_one_request_never_reaches_its_siblings_or_its_parent(string kind)
    {
        var parent = New("/users/:id");
        // Derived before the change, so it shows whether the change reaches a request that already
        // exists.
        var sibling = parent.Timeout(5);
        IHttpWebRequest changed = kind switch
        {
            "bearer" => parent.AddBearerAuthentication("secret-A"),
            "header" => parent.PutHeaders("X-Api-Key", "secret-A"),
            "query" => parent.AddQueryParam("api_key", "secret-A"),
            "path" => parent.ReplacePathParam("id", "secret-A"),
            _ => parent.Copy(),
        };
        // Writes straight into the table returned by the getter, which bypasses the copying done
        // by the steps. Only a table owned by the copy alone keeps this from reaching the parent.
        if (kind == "written into a table") changed.GetHeaders()["Authorization"] = "secret-A";
        // Derived after the change on purpose: had the change leaked into the parent, this request
        // would have copied it.
        var later = parent.Method(HttpMethod.Post);

        foreach (var other in new IHttpWebRequest[] { parent, sibling, later })
        {
            Assert.Empty(other.GetHeaders());
            Assert.Equal("/users/:id", other.GetAbsUrl());
        }
        // Guards against passing for the wrong reason, since the loop would also succeed if the
        // value had been lost. Headers and URL are joined because the kind decides which of them
        // holds it.
        Assert.Contains("secret-A", string.Concat(changed.GetHeaders().Values) + changed.GetAbsUrl(), StringComparison.Ordinal);
    }

    [Fact]
    public void Url_gives_the_new_request_the_template_and_leaves_the_receiver_its_own()
    {
        var first = New("/a");
        var second = first.Url("/b");

        Assert.Equal("/a", first.GetRawUrl());
        Assert.Equal("/b", second.GetRawUrl());
    }

    [Fact]
    public void Request_errors_carry_their_messages()
    {
        Assert.Equal("HttpMethod: Patch is not supported by the client.", new HttpMethodNotSupportedException(HttpMethod.Patch).Message);
        Assert.Equal("Network unreachable, check the internet connection.", new NetworkNotReachable().Message);
        // Null headers become an empty table, so code that handles the error can read
        // ResponseHeaders without a null check.
        Assert.Empty(new HttpWebResponseError(500, "b", null).ResponseHeaders);
    }

    private sealed class AcceptAll : ICertificateHandler
    {
        /// <summary>
        /// Never consulted here: the handler is only handed to SetCertificateHandler, and no test
        /// in this class sends a request.
        /// </summary>
        public bool ValidateCertificate(byte[] certificateData) => true;
    }
}
