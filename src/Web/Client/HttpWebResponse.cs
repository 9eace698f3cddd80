namespace Quorbel.Web.Client;

public class HttpWebResponse
{
    public HttpWebResponse(int statusCode, string? body, byte[]? rawData, Dictionary<string, string>? headers)
    {
        StatusCode = statusCode;
        Body = body;
        RawData = rawData;
        Headers = headers;
    }

    public HttpWebResponse(HttpStatusCode statusCode, string? body, byte[]? rawData, Dictionary<string, string>? headers)
        : this((int)statusCode, body, rawData, headers)
    {
    }

    public int StatusCode { get; set; }

    /// <summary>The answer as text; null when the request read no body.</summary>
    public string? Body { get; set; }

    /// <summary>The answer's bytes; null when the request read no body.</summary>
    public byte[]? RawData { get; set; }

    public Dictionary<string, string>? Headers { get; set; }
}
