/*
 * Traces one send through its stages without a network: Send takes a copy of the request, request
 * proxies may change or multiply it, the FakeRequestService records it and answers, the response
 * proxy may rewrite the answer, and the status decides between a value and an error. Nothing runs
 * until StreamResult.Collect subscribes, so tests can act between the call to Send and the actual
 * sending. They then compare service.Sent with the values or the error of the stream.
 */
using System.Reactive.Linq;
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class SendPipelineTests
{
    [Fact]
    public void Nothing_goes_out_before_subscription_and_each_subscription_sends_again()
    {
        var service = new FakeRequestService();
        var stream = HttpWebRequest.Get("http://h.test/a", service, null).Send();

        // Calling Send alone must leave the service untouched; the two subscriptions below account
        // for the two sends.
        Assert.Empty(service.Sent);
        StreamResult<HttpWebResponse>.Collect(stream);
        StreamResult<HttpWebResponse>.Collect(stream);

        Assert.Equal(2, service.Sent.Count);
    }

    [Fact]
    public void The_payload_and_the_copy_are_taken_when_send_is_called()
    {
        var service = new FakeRequestService();
        var request = (HttpWebRequest)HttpWebRequest.Post("http://h.test/a", service, null);

        // The payload is bound to this stream now. The second SendJson stores a new body on the
        // request itself, but the stream already holds its own copy, so it still sends {"a":1}
        // when it is collected later.
        var stream = request.SendJson("{\"a\":1}");
        request.SendJson("{\"b\":2}");
        StreamResult<HttpWebResponse>.Collect(stream);

        var sent = service.Sent.Single();
        Assert.NotSame(request, sent);
        Assert.Equal("{\"a\":1}", sent.GetBody());
        Assert.Equal("{\"b\":2}", request.GetBody());
    }

    /// <summary>
    /// 399 and 400 sit on either side of the limit, so a comparison that is off by one fails here.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(399, true)]
    [InlineData(400, false)]
    [InlineData(503, false)]
    public void Statuses_below_400_are_delivered_and_the_rest_fail_with_the_whole_answer(int status, bool delivered)
    {
        var service = FakeRequestService.Answering(status, "text");

        var result = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, null).Send());

        if (delivered)
        {
            Assert.True(result.Completed);
            Assert.Equal(status, Assert.Single(result.Values).StatusCode);
            // The assertions below apply only to statuses from 400 on, where the stream has an
            // error and no value.
            return;
        }
        var error = result.ErrorOf<HttpWebResponseError>();
        Assert.Empty(result.Values);
        Assert.Equal(status, error.StatusCode);
        Assert.Equal("text", error.Body);
        Assert.Equal("text"u8.ToArray(), error.RawBody);
        Assert.Equal("yes", error.ResponseHeaders["X-Test"]);
    }

    [Fact]
    public void The_second_request_proxy_receives_what_the_first_yields()
    {
        // The proxies run in list order, each on the output of the one before. The second one must
        // therefore already see X-One, and the request that goes out carries the changes of both.
        var service = new FakeRequestService();
        var first = new FuncRequestProxy(r => Observable.Return(r.PutHeaders("X-One", "1")));
        var second = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("two", "2")));

        StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, null).SetRequestProxy(new[] { first, second }).Send());

        Assert.Equal("1", second.Received.Single().GetHeaders()["X-One"]);
        var sent = service.Sent.Single();
        Assert.Equal("http://h.test/a?two=2", sent.GetAbsUrl());
        Assert.Equal("1", sent.GetHeaders()["X-One"]);
    }

    [Fact]
    public void When_the_proxies_yield_nothing_the_unproxied_copy_is_sent()
    {
        var service = new FakeRequestService();
        var empty = new FuncRequestProxy(_ => Observable.Empty<IHttpWebRequest>());
        var second = new FuncRequestProxy(r => Observable.Return(r.Url("http://elsewhere.test")));

        // The second SetRequestProxy adds to the first instead of replacing it; otherwise the
        // request would go to the other host. As the first proxy yields nothing, the second is
        // never asked, and the send falls back to the copy taken by Send.
        var result = StreamResult<HttpWebResponse>.Collect(
            HttpWebRequest.Get("http://h.test/a", service, null).SetRequestProxy(empty).SetRequestProxy(second).Send());

        Assert.True(result.Completed);
        Assert.Empty(second.Received);
        Assert.Equal("http://h.test/a", service.Sent.Single().GetAbsUrl());
    }

    [Fact]
    public void A_proxy_that_yields_two_requests_sends_both()
    {
        var service = new FakeRequestService();
        // Each request a proxy yields is sent on its own and gives its own answer, so one
        // subscription here makes two sends and delivers two values.
        var fanOut = new FuncRequestProxy(r => new[] { r.AddQueryParam("n", "1"), r.AddQueryParam("n", "2") }.ToObservable());

        var result = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, null).SetRequestProxy(fanOut).Send());

        Assert.Equal(new[] { "http://h.test/a?n=1", "http://h.test/a?n=2" }, service.Sent.Select(r => r.GetAbsUrl()));
        Assert.Equal(2, result.Values.Count);
    }

    [Fact]
    public void A_failing_request_proxy_fails_the_stream_with_its_own_error()
    {
        var service = new FakeRequestService();
        var boom = new InvalidOperationException("proxy failed");
        var failing = new FuncRequestProxy(_ => Observable.Throw<IHttpWebRequest>(boom));

        var result = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, null).SetRequestProxy(failing).Send());

        // The very same exception object must come out, not a wrapper around it, and the failure
        // has to stop the send before it reaches the service.
        Assert.Same(boom, result.Error);
        Assert.Empty(service.Sent);
    }

    [Fact]
    public void The_response_proxy_rewrites_what_is_logged_and_judged_and_an_empty_one_keeps_the_answer()
    {
        var logger = new RecordingLogger();
        var service = FakeRequestService.Answering(500, "broken");
        // Turns the 500 into a 200 and puts the old status into the body, so "healed 500" proves
        // that the proxy saw the original answer.
        var healing = new FuncResponseProxy((_, r) => Observable.Return(new HttpWebResponse(200, "healed " + r.StatusCode, null, null)));
        // Yielding nothing means no change: the 500 stays in force and fails the stream.
        var silent = new FuncResponseProxy((_, _) => Observable.Empty<HttpWebResponse>());

        var healed = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, logger).SetResponseProxy(healing).Send());
        var kept = StreamResult<HttpWebResponse>.Collect(HttpWebRequest.Get("http://h.test/a", service, null).SetResponseProxy(silent).Send());

        Assert.Equal("healed 500", Assert.Single(healed.Values).Body);
        // The log shows the rewritten status and body, so the response proxy runs before the
        // answer is logged as well as before it is judged.
        Assert.Contains("200 OK\n--------BODY----------\nhealed 500", logger.Messages[1], StringComparison.Ordinal);
        Assert.Equal(500, kept.ErrorOf<HttpWebResponseError>().StatusCode);
    }

    [Fact]
    public void Proxies_added_to_a_request_do_not_reach_a_request_derived_from_it_before()
    {
        var service = new FakeRequestService();
        var first = HttpWebRequest.Get("http://h.test/a", service, null);
        // Derived before the proxy is set, so a proxy list shared between requests would show up
        // here. The first request is sent as well, because SetRequestProxy must not change its
        // receiver either.
        var derived = first.Timeout(3);
        var proxy = new FuncRequestProxy(r => Observable.Return(r.AddQueryParam("p", "1")));
        var proxied = first.SetRequestProxy(proxy);

        StreamResult<HttpWebResponse>.Collect(derived.Send());
        StreamResult<HttpWebResponse>.Collect(first.Send());
        StreamResult<HttpWebResponse>.Collect(proxied.Send());

        Assert.Equal(["http://h.test/a", "http://h.test/a", "http://h.test/a?p=1"], service.Sent.Select(r => r.GetAbsUrl()));
    }

    /// <summary>
    /// Ways to change a request after Send. All but "query step" have a case of their own below;
    /// that one runs as the default.
    /// </summary>
    public static TheoryData<string> AfterSend => new() { "table of the request", "table of a copy", "proxy list", "header step", "query step" };

    [Theory]
    [MemberData(nameof(AfterSend))]
    public void A_send_goes_out_as_the_request_was_when_it_was_called(string change)
    {
        var service = new FakeRequestService();
        var request = HttpWebRequest.Get("http://h.test/a", service, null).PutHeaders("X-Before", "1");
        // The moment that counts: the change below happens after this call but before the
        // subscription, so the stream must not look at the request again.
        var send = request.Send();
        switch (change)
        {
            case "table of the request":
                // Writes into the live tables, so the request really does change; only the copy
                // held by the stream is protected.
                request.GetHeaders()["Authorization"] = "Bearer late";
                request.GetQueryParams()["late"] = "1";
                break;
            case "table of a copy":
                var copy = ((HttpWebRequest)request).Copy();
                copy.GetHeaders()["Authorization"] = "Bearer late";
                break;
            case "proxy list":
                // The returned request is dropped on purpose, here and in the step cases below.
                // What is tested is that calling a step has no effect on a send already prepared.
                request.SetRequestProxy(new FuncRequestProxy(r => Observable.Return(r.PutHeaders("Authorization", "Bearer late"))));
                break;
            case "header step":
                request.AddBearerAuthentication("late");
                break;
            default:
                request.AddQueryParam("late", "1");
                break;
        }

        StreamResult<HttpWebResponse>.Collect(send);

        var sent = service.Sent.Single();
        // Comparing the complete list of keys also catches an Authorization header that was added,
        // which a lookup of X-Before alone would miss.
        Assert.Equal(["X-Before"], sent.GetHeaders().Keys);
        Assert.Equal("http://h.test/a", sent.GetAbsUrl());
    }
}
