namespace Quorbel.Web.Client.Error;

/// <summary>An answer whose status is 400 or more.</summary>
public class HttpWebResponseError : Exception
{
    public HttpWebResponseError(int statusCode, string? body, byte[]? rawBody, Dictionary<string, string>? responseHeaders = null)
    {
        StatusCode = statusCode;
        Body = body;
        RawBody = rawBody;
        ResponseHeaders = responseHeaders ?? new Dictionary<string, string>();
    }

    public int StatusCode { get; }
    public string? Body { get; }
    public byte[]? RawBody { get; }
    public Dictionary<string, string> ResponseHeaders { get; }
}
