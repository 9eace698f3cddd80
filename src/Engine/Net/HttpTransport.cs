using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// The HTTP clients behind web requests. Requests without a certificate validator share one pooled client;
/// a request with a validator gets a client of its own, so a connection accepted by one validator is never
/// reused by a request that would have rejected it.
/// </summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> SharedSlot = new(() => CreateClient(null));

    public static HttpClient Shared => SharedSlot.Value;

    public static HttpClient CreateClient(CertificateValidator? certificateValidator)
    {
        var handler = new SocketsHttpHandler
        {
            // Requests of different worlds and callers must not see each other's cookies.
            UseCookies = false,
            // Requests follow redirects themselves, so that credential headers never reach another origin.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (certificateValidator is not null)
        {
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => Accepts(certificateValidator, certificate),
            };
        }
        // Each request carries its own time-out; the client-wide one would cut them all at 100 s.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool Accepts(CertificateValidator validator, X509Certificate? certificate)
    {
        if (certificate is null) return false;
        try
        {
            return validator.Accepts(certificate.GetRawCertData());
        }
        catch (Exception)
        {
            // A validator that fails has not accepted the peer.
            return false;
        }
    }
}
