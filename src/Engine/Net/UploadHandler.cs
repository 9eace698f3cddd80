namespace Engine.Net;

/// <summary>The body a request uploads.</summary>
public abstract class UploadHandler : IDisposable
{
    public abstract byte[] data { get; }

    /// <summary>Sent as Content-Type unless the request sets that header itself.</summary>
    public string contentType { get; set; } = "application/octet-stream";

    public bool isDisposed { get; private set; }

    public virtual void Dispose()
    {
        isDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Uploads the given bytes as they are.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] bytes;

    public UploadHandlerRaw(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bytes = data;
    }

    public override byte[] data => bytes;
}
