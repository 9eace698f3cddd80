using System.Text;

namespace Engine.Net;

/// <summary>Takes in the body of an answer. Without one, a request does not read the body at all.</summary>
public abstract class DownloadHandler : IDisposable
{
    public bool isDone { get; private set; }

    public bool isDisposed { get; private set; }

    /// <summary>The received bytes; null until the answer has arrived.</summary>
    public abstract byte[]? data { get; }

    /// <summary>The received bytes as UTF-8 text; null until the answer has arrived.</summary>
    public virtual string? text => data is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    internal void Receive(byte[] bytes)
    {
        if (isDisposed) return;
        ReceiveData(bytes);
        isDone = true;
    }

    protected abstract void ReceiveData(byte[] bytes);

    public virtual void Dispose()
    {
        isDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[]? bytes;

    public override byte[]? data => bytes;

    protected override void ReceiveData(byte[] received) => bytes = received;
}
