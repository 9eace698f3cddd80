/*
 * Sends requests over TLS to the test server and checks who decides on its certificate: the
 * request's own handler when there is one, the platform check otherwise. Recording is such a
 * handler, giving a fixed answer and keeping the bytes it was shown. The refusal tests use a fresh
 * path, so that the server's list for it tells whether the request got through.
 */
using Quorbel.Web.Client;
using Quorbel.Web.Client.Error;
using Quorbel.Web.Tests.Support;

namespace Quorbel.Web.Tests;

public class CertificateTests(TestServer server) : IClassFixture<TestServer>
{
    private sealed class Recording(bool accept) : ICertificateHandler
    {
        public List<byte[]> Seen { get; } = new();

        public bool ValidateCertificate(byte[] certificateData)
        {
            lock (Seen) Seen.Add(certificateData);
            return accept;
        }
    }

    [Fact]
    public void The_handler_sees_the_server_certificate_and_its_yes_lets_the_request_through()
    {
        using var host = Frames.NewHost();
        var handler = new Recording(accept: true);

        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.TlsBaseUrl + TestServer.NewPath("tls")).SetCertificateHandler(handler).Send());

        Assert.Equal("ok GET", Assert.Single(result.Values).Body);
        Assert.All(handler.Seen, bytes => Assert.Equal(server.Certificate.RawData, bytes));
        // Assert.All passes on an empty list, so this line is what proves that the handler was
        // asked.
        Assert.NotEmpty(handler.Seen);
    }

    [Fact]
    public void The_handlers_no_fails_the_request_as_a_network_error()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("tls");

        var result = Frames.Run(host, ReactiveWebClient.Create().Post(server.TlsBaseUrl + path).SetCertificateHandler(new Recording(accept: false)).SendJson("{}"));

        Assert.IsType<NetworkException>(result.Error);
        // An empty list means that the refusal came before the server got the POST, not merely
        // before its answer was passed on.
        Assert.Empty(server.ReceivedAt(path));
    }

    [Fact]
    public void Without_a_handler_the_platform_check_rejects_a_self_signed_certificate()
    {
        using var host = Frames.NewHost();
        var path = TestServer.NewPath("tls");

        var result = Frames.Run(host, ReactiveWebClient.Create().Get(server.TlsBaseUrl + path).Send());

        Assert.IsType<NetworkException>(result.Error);
        Assert.Empty(server.ReceivedAt(path));
    }
}
