using System.Net.Http.Headers;
using Engine.Core;
using Engine.Reactive;

namespace Engine.Net;

/// <summary>
/// One HTTP request of the engine. Configure it, call <see cref="Send"/> once, then wait for the returned
/// operation (a routine yields it). The answer's fields are written on the main thread of the runtime
/// that sent it, just before the operation is done, so game code never sees them change mid-frame.
/// Dispose it when done; disposing a running request aborts it.
/// </summary>
/// <remarks>
/// Bounds: the whole exchange, redirects and body included, ends after <see cref="TimeoutSeconds"/>; a
/// body larger than <see cref="MaxResponseBodyBytes"/> is not read on and fails the request
/// (<see cref="NetFailure.ResponseTooLarge"/>); at most <see cref="MaxRedirects"/> redirects are followed.
/// A redirect to another origin (scheme, host or port) drops every credential header
/// (<see cref="CredentialHeaders"/>), and one from https to http is not followed: its answer is delivered
/// as it is.
/// </remarks>
public sealed class NetRequest : IDisposable
{
    /// <summary>The body bound of a new request.</summary>
    public const long DefaultMaxResponseBodyBytes = 16L * 1024 * 1024;

    public const int DefaultMaxRedirects = 10;

    // Request headers are matched the way HTTP matches them: without regard to case.
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> requestHeaderOrder = new();
    private readonly CancellationTokenSource abort = new();
    private Dictionary<string, string>? responseHeaders;
    private NetRequestOperation? operation;
    private string urlText;
    private string methodText;
    private long maxResponseBodyBytes = DefaultMaxResponseBodyBytes;
    private int maxRedirects = DefaultMaxRedirects;
    private bool disposed;

    public NetRequest(string url, string method, ResponseBody? responseBody = null, RequestBody? body = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        urlText = url;
        methodText = method;
        ResponseBody = responseBody;
        Body = body;
    }

    /// <summary>A GET request that keeps the answer's body.</summary>
    public static NetRequest Get(string url) => new(url, "GET", new BufferedResponseBody());

    /// <summary>A DELETE request; it reads no body unless a response body is attached.</summary>
    public static NetRequest Delete(string url) => new(url, "DELETE");

    public string Url
    {
        get => urlText;
        set
        {
            ThrowIfSent();
            urlText = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string Method
    {
        get => methodText;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrEmpty(value);
            methodText = value;
        }
    }

    /// <summary>Seconds the whole request may take, answer body included; zero or less means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Whether an upload first asks the server with "Expect: 100-continue".</summary>
    public bool ExpectContinue { get; set; } = true;

    /// <summary>The largest answer body that is read; a larger one fails the request. At least 0.</summary>
    public long MaxResponseBodyBytes
    {
        get => maxResponseBodyBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxResponseBodyBytes = value;
        }
    }

    /// <summary>How many redirects in a row are followed; 0 delivers the first redirect as the answer.</summary>
    public int MaxRedirects
    {
        get => maxRedirects;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxRedirects = value;
        }
    }

    public RequestBody? Body { get; set; }
    public ResponseBody? ResponseBody { get; set; }
    public CertificateValidator? CertificateValidator { get; set; }

    /// <summary>Further header names (any case) that, like credentials, never go to another origin on a redirect.</summary>
    public IReadOnlyCollection<string> OriginBoundHeaders { get; set; } = [];

    public bool DisposeBodyWithRequest { get; set; } = true;
    public bool DisposeResponseBodyWithRequest { get; set; } = true;
    public bool DisposeCertificateValidatorWithRequest { get; set; } = true;

    public bool IsDone => Result != NetRequestResult.InProgress;

    public bool IsDisposed => disposed;

    public NetRequestResult Result { get; private set; } = NetRequestResult.InProgress;

    /// <summary>Why the request failed; <see cref="NetFailure.None"/> unless <see cref="Result"/> is Failed.</summary>
    public NetFailure Failure { get; private set; }

    /// <summary>The answer's status; 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, or null when the request succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The address that answered last, after redirects; null before an answer.</summary>
    public Uri? FinalUrl { get; private set; }

    /// <summary>Sets a header; a header of the same name (in any case) set earlier is replaced.</summary>
    /// <exception cref="ArgumentException">The name is no HTTP token or the value holds a line break or NUL.</exception>
    public void SetHeader(string name, string value)
    {
        ThrowIfSent();
        if (!HeaderRules.IsValidName(name)) throw new ArgumentException($"Header name '{name}' holds a character that is not allowed.", nameof(name));
        if (!HeaderRules.IsValidValue(value)) throw new ArgumentException($"The value of header '{name}' holds a line break or NUL.", nameof(value));
        if (!requestHeaders.ContainsKey(name)) requestHeaderOrder.Add(name);
        else requestHeaderOrder[requestHeaderOrder.FindIndex(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))] = name;
        requestHeaders[name] = value;
    }

    public string? GetHeader(string name) => requestHeaders.GetValueOrDefault(name);

    /// <summary>The headers as they go out, in the order first set, each under its last spelling.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers =>
        requestHeaderOrder.Select(n => new KeyValuePair<string, string>(n, requestHeaders[n])).ToArray();

    /// <summary>The answer's headers (several values of one header joined by ", "); null before an answer.</summary>
    public Dictionary<string, string>? ResponseHeaders =>
        responseHeaders is null ? null : new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);

    public string? GetResponseHeader(string name) => responseHeaders?.GetValueOrDefault(name);

    public NetRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        operation = new NetRequestOperation(this);
        var runtime = Runtime.CurrentOrNull;

        if (!Uri.TryCreate(urlText, UriKind.Absolute, out var uri))
        {
            Finish(Outcome.Failed(NetFailure.MalformedUrl, "Malformed URL"), runtime: null);
            return operation;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Finish(Outcome.Failed(NetFailure.UnsupportedProtocol, $"Unsupported protocol '{uri.Scheme}'"), runtime: null);
            return operation;
        }

        var ownClient = CertificateValidator is null ? null : HttpTransport.CreateClient(CertificateValidator);
        var client = ownClient ?? HttpTransport.Shared;
        var exchange = new Exchange(
            uri, methodText, Headers, Body?.Data, Body?.ContentType, ExpectContinue,
            ResponseBody is not null, maxResponseBodyBytes, maxRedirects, OriginBoundHeaders.ToArray());
        _ = RunAsync(client, ownClient, exchange, TimeoutSeconds, runtime);
        return operation;
    }

    /// <summary>Stops a running request; it then fails with <see cref="NetFailure.Aborted"/>.</summary>
    public void Abort() => abort.Cancel();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        abort.Cancel();
        if (DisposeBodyWithRequest) Body?.Dispose();
        if (DisposeResponseBodyWithRequest) ResponseBody?.Dispose();
        if (DisposeCertificateValidatorWithRequest) CertificateValidator?.Dispose();
    }

    /// <summary>Everything a send needs, taken when it starts, so the running send reads no mutable field.</summary>
    private sealed record Exchange(
        Uri Url,
        string Method,
        IReadOnlyList<KeyValuePair<string, string>> Headers,
        byte[]? Body,
        string? BodyContentType,
        bool ExpectContinue,
        bool ReadBody,
        long MaxBodyBytes,
        int MaxRedirects,
        string[] OriginBoundHeaders);

    private static HttpRequestMessage BuildMessage(Uri uri, string method, IEnumerable<KeyValuePair<string, string>> headers, byte[]? body, string? bodyContentType, bool expectContinue)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        ByteArrayContent? content = null;
        if (body is not null)
        {
            content = new ByteArrayContent(body);
            // The 100-continue handshake only means something when there is a body to hold back.
            if (expectContinue) message.Headers.ExpectContinue = true;
        }
        var ownContentType = false;
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) ownContentType = true;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and kin) belong to the body; a bodiless request gets an empty one.
            content ??= new ByteArrayContent(Array.Empty<byte>());
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        // Checked on the request's own table: reading the typed header would re-format the value as sent.
        if (content is not null && body is not null && !ownContentType)
            content.Headers.TryAddWithoutValidation("Content-Type", bodyContentType);
        message.Content = content;
        return message;
    }

    private async Task RunAsync(HttpClient client, HttpClient? ownClient, Exchange exchange, int timeoutSeconds, Runtime? runtime)
    {
        Outcome outcome;
        using var timer = new CancellationTokenSource();
        if (timeoutSeconds > 0) timer.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort.Token);
        try
        {
            outcome = await ExchangeAsync(client, exchange, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = Outcome.Failed(NetFailure.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = Outcome.Failed(NetFailure.TimedOut, $"no complete answer within {timeoutSeconds} s");
        }
        catch (HttpRequestException e)
        {
            outcome = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => Outcome.Failed(NetFailure.CannotResolve, "Cannot resolve the host"),
                HttpRequestError.ConnectionError => Outcome.Failed(NetFailure.CannotConnect, "Cannot connect to the host"),
                HttpRequestError.SecureConnectionError => Outcome.Failed(NetFailure.SecureConnection, "Cannot establish a secure connection"),
                _ => Outcome.Failed(NetFailure.Other, e.Message),
            };
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(NetFailure.Other, e.Message);
        }
        finally
        {
            ownClient?.Dispose();
        }
        Finish(outcome, runtime);
    }

    /// <summary>Sends, follows redirects by hand (so that credentials can be kept from other origins) and reads a bounded body.</summary>
    private static async Task<Outcome> ExchangeAsync(HttpClient client, Exchange exchange, CancellationToken cancellation)
    {
        var uri = exchange.Url;
        var method = exchange.Method;
        var headers = exchange.Headers;
        var body = exchange.Body;
        for (var hop = 0; ; hop++)
        {
            using var message = BuildMessage(uri, method, headers, body, exchange.BodyContentType, exchange.ExpectContinue);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var next = RedirectTarget(uri, status, response.Headers.Location);
            if (next is not null)
            {
                if (hop >= exchange.MaxRedirects)
                {
                    if (exchange.MaxRedirects == 0) return await AnswerAsync(uri, response, exchange, cancellation).ConfigureAwait(false);
                    return Outcome.Failed(NetFailure.TooManyRedirects, $"More than {exchange.MaxRedirects} redirects");
                }
                if (!SameOrigin(uri, next)) headers = headers.Where(h => !CredentialHeaders.IsCredential(h.Key) && !exchange.OriginBoundHeaders.Contains(h.Key, StringComparer.OrdinalIgnoreCase)).ToArray();
                if (ChangesToGet(status, method))
                {
                    method = "GET";
                    body = null;
                    headers = headers.Where(h => !IsContentHeader(h.Key)).ToArray();
                }
                uri = next;
                continue;
            }
            return await AnswerAsync(uri, response, exchange, cancellation).ConfigureAwait(false);
        }
    }

    private static async Task<Outcome> AnswerAsync(Uri uri, HttpResponseMessage response, Exchange exchange, CancellationToken cancellation)
    {
        byte[]? body = null;
        if (exchange.ReadBody)
        {
            body = await ReadBoundedAsync(response.Content, exchange.MaxBodyBytes, cancellation).ConfigureAwait(false);
            if (body is null)
                return Outcome.Failed(NetFailure.ResponseTooLarge, $"The response body is larger than {exchange.MaxBodyBytes} bytes");
        }
        return Outcome.Answered((int)response.StatusCode, response.ReasonPhrase, response.Version, CollectHeaders(response), body, uri);
    }

    /// <summary>The body, or null as soon as it proves larger than <paramref name="limit"/>: a stated length is believed, a stream is counted.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long limit, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength is { } stated && stated > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static Uri? RedirectTarget(Uri current, int status, Uri? location)
    {
        if (status is not (301 or 302 or 303 or 307 or 308) || location is null) return null;
        var target = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) return null;
        // Leaving TLS for plain HTTP would expose what the first request protected.
        if (current.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp) return null;
        return target;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    // As browsers and the platform's own client do: 303 always becomes GET (HEAD stays HEAD), 301 and 302
    // turn a POST into a GET, and 307 and 308 repeat the request as it was.
    private static bool ChangesToGet(int status, string method) =>
        status switch
        {
            303 => !string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase),
            301 or 302 => string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;
    }

    private void Finish(Outcome outcome, Runtime? runtime)
    {
        // The answer lands on the main thread of the sending world, before that frame's routines resume.
        if (runtime is not null && !runtime.IsMainThread) runtime.MainThread.Post(() => Apply(outcome));
        else Apply(outcome);
    }

    private void Apply(Outcome outcome)
    {
        StatusCode = outcome.StatusCode;
        responseHeaders = outcome.Headers;
        FinalUrl = outcome.FinalUrl;
        if (outcome.Body is not null) ResponseBody?.Receive(outcome.Body);
        if (outcome.Failure != NetFailure.None)
        {
            Error = outcome.Error;
            Failure = outcome.Failure;
            Result = NetRequestResult.Failed;
        }
        else if (outcome.StatusCode >= 400)
        {
            Error = $"HTTP/{outcome.Version?.ToString(2) ?? "1.1"} {outcome.StatusCode} {outcome.Reason}".TrimEnd();
            Result = NetRequestResult.ErrorStatus;
        }
        else
        {
            Result = NetRequestResult.Answered;
        }
        operation!.Finish();
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("A request cannot be changed once it has been sent.");
    }

    private sealed record Outcome(
        int StatusCode, string? Reason, Version? Version, Dictionary<string, string>? Headers, byte[]? Body, Uri? FinalUrl,
        NetFailure Failure, string? Error)
    {
        public static Outcome Answered(int status, string? reason, Version version, Dictionary<string, string> headers, byte[]? body, Uri finalUrl) =>
            new(status, reason, version, headers, body, finalUrl, NetFailure.None, null);

        public static Outcome Failed(NetFailure failure, string error) => new(0, null, null, null, null, null, failure, error);
    }
}
