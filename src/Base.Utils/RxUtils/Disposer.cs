namespace Vantor.Base.Utils.RxUtils;

/// <summary>A list of handles disposed together, in the order they were added.</summary>
/// <remarks>
/// Safe to use from several threads: adding and disposing take one lock, and handles are disposed outside
/// it. Once disposed, the disposer stays so: a handle added afterwards is disposed at once, never kept.
/// A dispose that an entry starts while the disposer is disposing returns at once instead of recursing.
/// </remarks>
public sealed class Disposer : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<IDisposable?> disposables = new();
    private bool disposed;
    private bool disposing;

    public static Disposer Create() => new();

    /// <summary>Whether <see cref="Dispose"/> has been called.</summary>
    public bool IsDisposed
    {
        get
        {
            lock (gate) return disposed;
        }
    }

    /// <summary>
    /// Appends a handle (an empty one is skipped on disposal); returns this for chaining. On a disposer
    /// that is already disposed (or disposing) the handle is disposed at once.
    /// </summary>
    public Disposer Add(IDisposable? disposable)
    {
        lock (gate)
        {
            if (!disposed)
            {
                disposables.Add(disposable);
                return this;
            }
        }

        disposable?.Dispose();
        return this;
    }

    /// <summary>
    /// Disposes every entry in order, then empties the list. A failing entry stops the round at once,
    /// leaving the list as it was, so the caller sees the first failure and a later call tries again.
    /// </summary>
    public void Dispose()
    {
        IDisposable?[] entries;
        lock (gate)
        {
            if (disposing) return;
            disposing = true;
            disposed = true;
            entries = disposables.ToArray();
        }

        try
        {
            foreach (var entry in entries) entry?.Dispose();
            lock (gate) disposables.Clear();
        }
        finally
        {
            lock (gate) disposing = false;
        }
    }
}
