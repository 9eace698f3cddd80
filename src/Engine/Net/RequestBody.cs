namespace Engine.Net;

/// <summary>The body a request uploads.</summary>
public abstract class RequestBody : IDisposable
{
    public abstract byte[] Data { get; }

    /// <summary>Sent as Content-Type unless the request sets that header itself.</summary>
    public string ContentType { get; set; } = "application/octet-stream";

    public bool IsDisposed { get; private set; }

    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Uploads the given bytes as they are.</summary>
public sealed class RawRequestBody : RequestBody
{
    private readonly byte[] bytes;

    public RawRequestBody(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bytes = data;
    }

    public override byte[] Data => bytes;
}
