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
    /// <summary>The request target exactly as it stood on the request line, before any decoding.</summary>
    public string RawTarget { get; init; } = "";

    /// <summary>The decoded query parameters, each name with its values joined by ",".</summary>
    public IReadOnlyDictionary<string, string> Query { get; init; } = new Dictionary<string, string>();

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A real HTTP server on the loopback address, plain and TLS (with a self-signed certificate), on free
/// ports. Routes: /status/{code}/... answers with that status, the body "body of {code}" and the header
/// X-Test; /hang/... never answers; /redirect/{code}/...?to=URL answers that status with Location URL;
/// /sized/{n}/... answers n bytes with their length stated; /chunked/{n}/... answers n bytes without a
/// stated length; /endless/... sends chunks until the client goes away; /charset/{name}/... answers
/// <see cref="CharsetText"/> in that charset ("-" for a Content-Type without one, a name this platform
/// does not know in UTF-8) with the charset named in its Content-Type; anything else answers 200 with
/// "ok {METHOD}". Each test uses a path of its own and reads back what arrived there.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly ConcurrentDictionary<string, bool> abandoned = new();
    private WebApplication? app;

    /// <summary>The text the charset route answers with: Latin-1 letters, so every charset under test can hold it.</summary>
    public const string CharsetText = "café über Straße";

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
        var rawTarget = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        received.Enqueue(new ReceivedRequest(request.Method, path + request.QueryString, headers, body) { RawTarget = rawTarget, Query = query });

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        switch (segments.FirstOrDefault())
        {
            case "status":
                var code = int.Parse(segments[1], System.Globalization.CultureInfo.InvariantCulture);
                context.Response.StatusCode = code;
                context.Response.Headers["X-Test"] = "yes";
                await context.Response.WriteAsync("body of " + code);
                break;
            case "redirect":
                context.Response.StatusCode = int.Parse(segments[1], System.Globalization.CultureInfo.InvariantCulture);
                context.Response.Headers.Location = request.Query["to"].ToString();
                break;
            case "sized":
            {
                var size = int.Parse(segments[1], System.Globalization.CultureInfo.InvariantCulture);
                context.Response.ContentLength = size;
                await context.Response.Body.WriteAsync(new byte[size].Select(_ => (byte)'x').ToArray());
                break;
            }
            case "chunked":
            {
                var size = int.Parse(segments[1], System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.StartAsync();
                for (var sent = 0; sent < size; sent += 1000)
                {
                    await context.Response.Body.WriteAsync(Enumerable.Repeat((byte)'y', Math.Min(1000, size - sent)).ToArray());
                    await context.Response.Body.FlushAsync();
                }
                break;
            }
            case "endless":
                try
                {
                    var chunk = new byte[64 * 1024];
                    await context.Response.StartAsync(context.RequestAborted);
                    while (!context.RequestAborted.IsCancellationRequested)
                        await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
                {
                }
                // The loop ends only when the client went away: by a failed write, or by the abort being seen
                // between two writes (which throws nothing, so the mark cannot live in the catch alone).
                abandoned[path] = true;
                break;
            case "charset":
            {
                var name = segments[1];
                System.Text.Encoding encoding;
                try
                {
                    encoding = System.Text.CodePagesEncodingProvider.Instance.GetEncoding(name) ?? System.Text.Encoding.GetEncoding(name);
                }
                catch (ArgumentException)
                {
                    encoding = System.Text.Encoding.UTF8;
                }
                context.Response.Headers.ContentType = name == "-" ? "text/plain" : "text/plain; charset=\"" + name + "\"";
                await context.Response.Body.WriteAsync(encoding.GetBytes(CharsetText));
                break;
            }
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
