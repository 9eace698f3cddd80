using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorbel.Web.Tests.Support;

public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A real HTTP server on the loopback address, plain and TLS (with a self-signed certificate), on free
/// ports. Routes: /status/{code}/... answers with that status, the body "body of {code}" and the header
/// X-Test; /hang/... never answers; anything else answers 200 with "ok {METHOD}". Each test uses a path
/// of its own and reads back what arrived there.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly ConcurrentDictionary<string, bool> abandoned = new();
    private WebApplication? app;

    public string BaseUrl { get; private set; } = "";
    public string TlsBaseUrl { get; private set; } = "";
    public X509Certificate2 Certificate { get; } = CreateCertificate();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            options.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(Certificate));
        });
        app = builder.Build();
        app.Run(Handle);
        await app.StartAsync();
        var urls = app.Urls.ToArray();
        BaseUrl = urls.Single(u => u.StartsWith("http://", StringComparison.Ordinal)).Replace("[::1]", "127.0.0.1");
        TlsBaseUrl = urls.Single(u => u.StartsWith("https://", StringComparison.Ordinal)).Replace("127.0.0.1", "localhost");
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
        Certificate.Dispose();
    }

    /// <summary>A path no other test uses, under the given route.</summary>
    public static string NewPath(string route) => "/" + route.Trim('/') + "/" + Guid.NewGuid().ToString("N");

    public IReadOnlyList<ReceivedRequest> ReceivedAt(string path) =>
        received.Where(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)).ToArray();

    public bool WasAbandoned(string path) => abandoned.ContainsKey(path);

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        using var reader = new StreamReader(request.Body);
        var body = await reader.ReadToEndAsync();
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var path = request.Path.Value ?? "";
        received.Enqueue(new ReceivedRequest(request.Method, path + request.QueryString, headers, body));

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        switch (segments.FirstOrDefault())
        {
            case "status":
                var code = int.Parse(segments[1], System.Globalization.CultureInfo.InvariantCulture);
                context.Response.StatusCode = code;
                context.Response.Headers["X-Test"] = "yes";
                await context.Response.WriteAsync("body of " + code);
                break;
            case "hang":
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    abandoned[path] = true;
                }
                break;
            default:
                context.Response.Headers["X-Test"] = "yes";
                await context.Response.WriteAsync("ok " + request.Method);
                break;
        }
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Re-imported so that the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
