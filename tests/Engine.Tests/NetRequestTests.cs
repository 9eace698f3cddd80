/*
 * Runs NetRequest against a tiny HTTP server on the loopback address, so redirects, size bounds
 * and time-outs are tested over real sockets without an outside network. A test scripts the
 * server's raw answers, creates a request, and lets RunToEnd send it and step the host until it is
 * done; then it checks the result and often the number of requests the server saw. Other tests
 * need no server, because the address or header is refused before anything is sent. The using
 * declarations release in reverse order: request, server, then host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Hosting;
using Engine.Net;

namespace Engine.Tests;

public class NetRequestTests
{
    /// <summary>A loopback server that answers every request with what <c>answer</c> makes of its number (0, 1, ...), and counts them.</summary>
    private sealed class ScriptedServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private int count;

        public ScriptedServer(Func<int, string, string?> answer)
        {
            // Must come before Url is built, because the chosen port is known only once the
            // listener has started.
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling or stopping the listener makes the accept throw, which is how
                    // this loop ends on Dispose.
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception) { return; }
                    // Each connection gets a task of its own, so one kept silent does not block
                    // the next.
                    _ = Task.Run(() => Serve(client, answer));
                }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Written by the server's tasks and read by the test thread, hence the volatile read.
        /// </summary>
        public int Count => Volatile.Read(ref count);

        /// <summary>
        /// Handles one request per connection and then closes it. Only the head is read, up to its
        /// blank line; a request body would be ignored.
        /// </summary>
        private async Task Serve(TcpClient client, Func<int, string, string?> answer)
        {
            using var _ = client;
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // Zero bytes mean the client closed before its head was complete; such a
                // connection is not counted.
                if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
                head.Append((char)buffer[0]);
            }
            // The increment returns 1 for the first request, so subtracting 1 gives the number 0.
            // Counting comes before the answer is written, so a client that has its answer is
            // already in Count.
            var response = answer(Interlocked.Increment(ref count) - 1, head.ToString());
            // A null answer keeps the connection open without a word until the server stops.
            if (response is null)
            {
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop.Token);
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    /// <summary>
    /// Steps the host while the request is under way, with a pause of 1 ms so the loop does not
    /// spin. The 20 s limit turns a request that hangs into a failed test; one that ends inside
    /// Send skips the loop.
    /// </summary>
    private static void RunToEnd(HeadlessHost host, NetRequest request)
    {
        request.Send();
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "The request never ended.");
            host.Step();
            if (!request.IsDone) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The zero length and the close tell the client that no body follows and that the next request
    /// needs a new connection.
    /// </summary>
    private static string Redirect(string location) => $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";

    [Fact]
    public void Redirects_are_followed_up_to_the_bound_and_then_fail()
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedServer((_, _) => Redirect("/again"));
        using var request = NetRequest.Get(server.Url + "/start");
        request.MaxRedirects = 3;

        RunToEnd(host, request);

        Assert.Equal(NetRequestResult.Failed, request.Result);
        Assert.Equal(NetFailure.TooManyRedirects, request.Failure);
        // The first request plus three followed redirects make 4; the fourth redirect answer is
        // the one over the bound.
        Assert.Equal(4, server.Count);
    }

    [Fact]
    public void With_no_redirects_allowed_the_redirect_itself_is_the_answer()
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedServer((_, _) => Redirect("/elsewhere"));
        using var request = NetRequest.Get(server.Url + "/start");
        request.MaxRedirects = 0;

        RunToEnd(host, request);

        // With a bound of 0 nothing is followed and this is no failure, unlike running out of a
        // positive bound.
        Assert.Equal(NetRequestResult.Answered, request.Result);
        Assert.Equal(302, request.StatusCode);
        Assert.Equal("/elsewhere", request.GetResponseHeader("Location"));
        Assert.Equal(1, server.Count);
    }

    [Fact]
    public void A_redirect_lands_where_it_points_and_says_so()
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedServer((n, _) => n == 0 ? Redirect("/there") : "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        using var request = NetRequest.Get(server.Url + "/here");

        RunToEnd(host, request);

        Assert.Equal("ok", request.ResponseBody!.Text);
        // The Location header held only a path, so the final address shows it resolved against the
        // server.
        Assert.Equal(server.Url + "/there", request.FinalUrl!.ToString());
    }

    /// <summary>
    /// The same 11 bytes come once with a declared length and once in chunks of 6 and 5, where the
    /// total is not announced and must be counted while reading.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 11\r\nConnection: close\r\n\r\nhello world")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n6\r\nhello \r\n5\r\nworld\r\n0\r\n\r\n")]
    public void A_body_above_the_bound_fails_the_request(string answer)
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedServer((_, _) => answer);
        using var small = NetRequest.Get(server.Url + "/a");
        small.MaxResponseBodyBytes = 10;
        using var exact = NetRequest.Get(server.Url + "/b");
        // Equal to the body's length, which shows that the bound is inclusive: 11 bytes pass at 11
        // and fail at 10.
        exact.MaxResponseBodyBytes = 11;

        RunToEnd(host, small);
        RunToEnd(host, exact);

        Assert.Equal(NetFailure.ResponseTooLarge, small.Failure);
        // Nothing of the partly read body is handed out.
        Assert.Null(small.ResponseBody!.Data);
        Assert.Equal("hello world", exact.ResponseBody!.Text);
    }

    [Fact]
    public void A_silent_server_ends_in_a_time_out()
    {
        using var host = new HeadlessHost();
        using var server = new ScriptedServer((_, _) => null);
        using var request = NetRequest.Get(server.Url + "/silent");
        // Well below the 20 s limit of RunToEnd, so the request's own time-out is what ends the
        // wait.
        request.TimeoutSeconds = 1;

        RunToEnd(host, request);

        Assert.Equal(NetFailure.TimedOut, request.Failure);
        Assert.Equal("no complete answer within 1 s", request.Error);
    }

    [Theory]
    [InlineData("not a url", NetFailure.MalformedUrl)]
    [InlineData("ftp://127.0.0.1/file", NetFailure.UnsupportedProtocol)]
    public void An_address_that_cannot_be_sent_to_fails_at_once(string url, NetFailure failure)
    {
        using var host = new HeadlessHost();
        using var request = NetRequest.Get(url);

        // No step follows: the request is already done when Send returns, and the operation still
        // refers to it.
        var operation = request.Send();

        Assert.Same(request, operation.Request);
        Assert.True(request.IsDone);
        Assert.Equal(failure, request.Failure);
    }

    [Theory]
    [InlineData("X Name", "v")]
    [InlineData("X-Name:", "v")]
    [InlineData("", "v")]
    [InlineData("X-Name", "a\r\nX-Evil: 1")]
    [InlineData("X-Name", "a\0")]
    public void Headers_that_would_change_other_lines_are_refused(string name, string value)
    {
        using var request = NetRequest.Get("http://127.0.0.1/");

        Assert.ThrowsAny<ArgumentException>(() => request.SetHeader(name, value));
        // Each row breaks one of the two parts, so the name and value rules together must reject
        // what SetHeader rejects.
        Assert.False(HeaderRules.IsValidName(name) && HeaderRules.IsValidValue(value));
        // The refusal happens before anything is stored.
        Assert.Empty(request.Headers);
    }

    [Fact]
    public void Headers_keep_their_first_place_and_last_spelling()
    {
        using var request = NetRequest.Get("http://127.0.0.1/");

        request.SetHeader("X-A", "1");
        request.SetHeader("X-B", "2");
        request.SetHeader("x-a", "3");

        // Names match without regard to case, so the third call replaces the first entry's name
        // and value without moving it behind X-B.
        Assert.Equal([new("x-a", "3"), new("X-B", "2")], request.Headers);
    }

    [Fact]
    public void A_sent_request_cannot_be_changed_or_sent_again()
    {
        using var host = new HeadlessHost();
        // A malformed address ends the request inside Send without network traffic, yet the
        // request is closed to changes all the same.
        using var request = NetRequest.Get("not a url");
        request.Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => request.MaxResponseBodyBytes = 5);
    }

    [Fact]
    public void A_pinned_network_status_belongs_to_its_runtime()
    {
        using (new HeadlessHost())
        {
            // The override is static, so without a reset between runtimes it would leak into the
            // next host.
            NetworkStatus.Override = NetworkAccess.None;
            Assert.False(NetworkStatus.HasAccess);
        }
        using (new HeadlessHost())
        {
            Assert.Null(NetworkStatus.Override);
        }
    }
}
