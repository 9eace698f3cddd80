/*
 * Checks the ThrowOn operator, which replaces an HTTP error of a chosen status with an exception
 * built by a mapper. The tests feed it streams that fail or succeed during Subscribe, so
 * StreamResult.Collect sees the whole outcome without a server or frame loop. Together they cover
 * which statuses match, what passes through untouched, and how several operators combine.
 */
using System.Reactive.Linq;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Client.ReactiveExtensions;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class ThrowOnTests
{
    private sealed class Mapped(int status) : Exception("mapped " + status);

    /// <summary>
    /// The rows pin the edges of each class: Any400 takes 400 and 499 but not 500, Any500 takes 500
    /// and 599, and a single status such as NotFound does not take its neighbour 405.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Any400, 400, true)]
    [InlineData(HttpStatusCode.Any400, 404, true)]
    [InlineData(HttpStatusCode.Any400, 499, true)]
    [InlineData(HttpStatusCode.Any400, 500, false)]
    [InlineData(HttpStatusCode.Any500, 500, true)]
    [InlineData(HttpStatusCode.Any500, 599, true)]
    [InlineData(HttpStatusCode.Any500, 404, false)]
    [InlineData(HttpStatusCode.NotFound, 404, true)]
    [InlineData(HttpStatusCode.NotFound, 405, false)]
    public void A_matching_http_error_becomes_the_mappers_exception_and_any_other_passes_unchanged(HttpStatusCode chosen, int status, bool matches)
    {
        var subscriptions = 0;
        var original = new HttpWebResponseError(status, "b", null);
        // Defer runs its body once per subscription, which makes the counter show any
        // resubscription by the operator.
        var source = Observable.Defer(() =>
        {
            subscriptions++;
            return Observable.Throw<int>(original);
        });

        var result = StreamResult<int>.Collect(source.ThrowOn(chosen, e => new Mapped(e.StatusCode)));

        if (matches) Assert.Equal("mapped " + status, result.ErrorOf<Mapped>().Message);
        else Assert.Same(original, result.Error);
        // The source is never subscribed again: a second subscription would send the request again.
        Assert.Equal(1, subscriptions);
    }

    [Fact]
    public void The_integer_overload_chooses_the_same_way()
    {
        var result = StreamResult<int>.Collect(Observable.Throw<int>(new HttpWebResponseError(418, "", null)).ThrowOn(418, e => new Mapped(e.StatusCode)));

        Assert.IsType<Mapped>(result.Error);
    }

    [Fact]
    public void Errors_of_other_types_and_values_pass_unchanged()
    {
        // This error carries no HTTP status, so even a whole-class choice must hand on the same
        // instance.
        var other = new NetworkException("down");

        var failed = StreamResult<int>.Collect(Observable.Throw<int>(other).ThrowOn(HttpStatusCode.Any400, e => new Mapped(e.StatusCode)));
        var fine = StreamResult<int>.Collect(Observable.Return(5).ThrowOn(HttpStatusCode.Any400, e => new Mapped(e.StatusCode)));

        Assert.Same(other, failed.Error);
        Assert.Equal(new[] { 5 }, fine.Values);
        Assert.True(fine.Completed);
    }

    [Fact]
    public void Operators_chain_so_each_status_class_gets_its_own_exception()
    {
        // A 502 skips the Any400 operator and reaches the Any500 one, so the order of the chain
        // does not hide it.
        var service = FakeRequestService.Answering(502, "bad gateway");

        var result = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test", service, null).Send()
            .ThrowOn(HttpStatusCode.Any400, _ => new InvalidOperationException("client"))
            .ThrowOn(HttpStatusCode.Any500, e => new Mapped(e.StatusCode)));

        Assert.Equal("mapped 502", result.ErrorOf<Mapped>().Message);
        Assert.Single(service.Sent);
    }
}
