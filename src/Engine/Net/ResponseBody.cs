using System.Text;

namespace Engine.Net;

/// <summary>Takes in the body of an answer. Without one, a request does not read the body at all.</summary>
public abstract class ResponseBody : IDisposable
{
    /// <summary>Whether the whole body has arrived.</summary>
    public bool IsComplete { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The received bytes; null until the answer has arrived.</summary>
    public abstract byte[]? Data { get; }

    /// <summary>The received bytes as UTF-8 text; null until the answer has arrived.</summary>
    public virtual string? Text => Data is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    internal void Receive(byte[] bytes)
    {
        if (IsDisposed) return;
        ReceiveData(bytes);
        IsComplete = true;
    }

    protected abstract void ReceiveData(byte[] bytes);

    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Keeps the whole body in memory (up to the request's <see cref="NetRequest.MaxResponseBodyBytes"/>).</summary>
public sealed class BufferedResponseBody : ResponseBody
{
    private byte[]? bytes;

    public override byte[]? Data => bytes;

    protected override void ReceiveData(byte[] received) => bytes = received;
}
