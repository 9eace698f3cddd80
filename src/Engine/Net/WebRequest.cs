using System.Net.Http.Headers;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// One HTTP request of the engine. Configure it, call <see cref="SendWebRequest"/> once, then wait for the
/// returned operation (a routine yields it). The answer's fields are written on the main thread of the
/// runtime that sent it, just before the operation is done, so game code never sees them change mid-frame.
/// Dispose it when done; disposing a running request aborts it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";
    public const string kHttpVerbHEAD = "HEAD";

    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string CannotConnectError = "Cannot connect to destination host";
    public const string CannotResolveError = "Cannot resolve destination host";
    public const string SslError = "Unable to complete SSL connection";
    public const string MalformedUrlError = "Malformed URL";
    public const string UnsupportedProtocolError = "Unsupported protocol";

    // Request headers are matched the way HTTP matches them: without regard to case.
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> requestHeaderOrder = new();
    private readonly CancellationTokenSource abort = new();
    private Dictionary<string, string>? responseHeaders;
    private WebRequestAsyncOperation? operation;
    private string urlText;
    private string methodText;
    private bool disposed;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        urlText = url;
        methodText = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>A GET request with a download buffer.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    /// <summary>A DELETE request; it has no download handler unless one is attached.</summary>
    public static WebRequest Delete(string url) => new(url, kHttpVerbDELETE);

    public string url
    {
        get => urlText;
        set
        {
            ThrowIfSent();
            urlText = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string method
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
    public int timeout { get; set; }

    /// <summary>Whether an upload first asks the server with "Expect: 100-continue".</summary>
    public bool useHttpContinue { get; set; } = true;

    public UploadHandler? uploadHandler { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public CertificateHandler? certificateHandler { get; set; }

    public bool disposeUploadHandlerOnDispose { get; set; } = true;
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;
    public bool disposeCertificateHandlerOnDispose { get; set; } = true;

    public bool isDone => result != WebRequestResult.InProgress;

    public bool isDisposed => disposed;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The answer's status; 0 when no answer arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, or null when the request succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>Sets a header; a header of the same name (in any case) set earlier is replaced.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ValidateHeader(name, value);
        if (!requestHeaders.ContainsKey(name)) requestHeaderOrder.Add(name);
        else requestHeaderOrder[requestHeaderOrder.FindIndex(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))] = name;
        requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => requestHeaders.GetValueOrDefault(name);

    /// <summary>The answer's headers (several values of one header joined by ", "); null before an answer.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        responseHeaders is null ? null : new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);

    public string? GetResponseHeader(string name) => responseHeaders?.GetValueOrDefault(name);

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("A web request can be sent only once.");
        operation = new WebRequestAsyncOperation(this);
        var runtime = Runtime.CurrentOrNull;

        if (!Uri.TryCreate(urlText, UriKind.Absolute, out var uri))
        {
            Finish(Outcome.Failed(MalformedUrlError), runtime: null);
            return operation;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Finish(Outcome.Failed(UnsupportedProtocolError), runtime: null);
            return operation;
        }

        var message = BuildMessage(uri);
        var ownClient = certificateHandler is null ? null : HttpTransport.CreateClient(certificateHandler);
        var client = ownClient ?? HttpTransport.Shared;
        var readBody = downloadHandler is not null;
        _ = RunAsync(client, ownClient, message, readBody, timeout, runtime);
        return operation;
    }

    /// <summary>Stops a running request; it then ends with <see cref="AbortedError"/>.</summary>
    public void Abort() => abort.Cancel();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        abort.Cancel();
        if (disposeUploadHandlerOnDispose) uploadHandler?.Dispose();
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
        if (disposeCertificateHandlerOnDispose) certificateHandler?.Dispose();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(methodText), uri);
        ByteArrayContent? content = null;
        if (uploadHandler is not null)
        {
            content = new ByteArrayContent(uploadHandler.data);
            // The 100-continue handshake only means something when there is a body to hold back.
            if (useHttpContinue) message.Headers.ExpectContinue = true;
        }
        foreach (var name in requestHeaderOrder)
        {
            var value = requestHeaders[name];
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and kin) belong to the body; a bodiless request gets an empty one.
            content ??= new ByteArrayContent(Array.Empty<byte>());
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        // Checked on the request's own table: reading the typed header would re-format the value as sent.
        if (content is not null && uploadHandler is not null && !requestHeaders.ContainsKey("Content-Type"))
            content.Headers.TryAddWithoutValidation("Content-Type", uploadHandler.contentType);
        message.Content = content;
        return message;
    }

    private async Task RunAsync(HttpClient client, HttpClient? ownClient, HttpRequestMessage message, bool readBody, int timeoutSeconds, Runtime? runtime)
    {
        Outcome outcome;
        using var timer = new CancellationTokenSource();
        if (timeoutSeconds > 0) timer.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort.Token);
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var body = readBody ? await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false) : null;
            outcome = Outcome.Answered((long)response.StatusCode, response.ReasonPhrase, response.Version, CollectHeaders(response), body);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = Outcome.Failed(AbortedError);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = Outcome.Failed(TimeoutError);
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => CannotResolveError,
                HttpRequestError.ConnectionError => CannotConnectError,
                HttpRequestError.SecureConnectionError => SslError,
                _ => e.Message,
            });
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(e.Message);
        }
        finally
        {
            message.Dispose();
            ownClient?.Dispose();
        }
        Finish(outcome, runtime);
    }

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
        responseCode = outcome.StatusCode;
        responseHeaders = outcome.Headers;
        if (outcome.Body is not null) downloadHandler?.Receive(outcome.Body);
        if (outcome.Error is not null)
        {
            error = outcome.Error;
            result = WebRequestResult.ConnectionError;
        }
        else if (outcome.StatusCode >= 400)
        {
            error = $"HTTP/{outcome.Version?.ToString(2) ?? "1.1"} {outcome.StatusCode} {outcome.Reason}".TrimEnd();
            result = WebRequestResult.ProtocolError;
        }
        else
        {
            result = WebRequestResult.Success;
        }
        operation!.Finish();
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null) throw new InvalidOperationException("A web request cannot be changed once it has been sent.");
    }

    private static void ValidateHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        foreach (var c in name)
        {
            if (!IsTokenChar(c)) throw new ArgumentException($"Header name '{name}' holds a character that is not allowed.", nameof(name));
        }
        // A line break in a value would let it smuggle further headers or a body into the request.
        foreach (var c in value)
        {
            if (c is '\r' or '\n' or '\0') throw new ArgumentException($"The value of header '{name}' holds a line break or NUL.", nameof(value));
        }
    }

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';

    private sealed record Outcome(long StatusCode, string? Reason, Version? Version, Dictionary<string, string>? Headers, byte[]? Body, string? Error)
    {
        public static Outcome Answered(long status, string? reason, Version version, Dictionary<string, string> headers, byte[]? body) =>
            new(status, reason, version, headers, body, null);

        public static Outcome Failed(string error) => new(0, null, null, null, null, error);
    }
}
