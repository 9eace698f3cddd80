namespace Vantor.Base.Framework.Shared.Infrastructure;

/// <summary>A list of handles disposed together, in the order they were added.</summary>
/// <remarks>
/// Safe to use from several threads: adding and disposing take one lock, and handles are disposed outside
/// it. Once disposed, the disposer stays so: a handle added afterwards is disposed at once, never kept.
/// A dispose that an entry starts while the disposer is disposing returns at once instead of recursing.
/// </remarks>
public sealed class Disposer : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<IDisposable> disposables = new();
    private bool disposed;
    private bool disposing;

    /// <summary>Appends a handle; on a disposer already disposed it is disposed at once. A null is refused here, where the mistake is made.</summary>
    public void Add(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        lock (gate)
        {
            if (!disposed)
            {
                disposables.Add(disposable);
                return;
            }
        }

        disposable.Dispose();
    }

    /// <summary>
    /// Disposes every entry in order, then empties the list. A failing entry stops the round at once
    /// and leaves the list as it was, so a later call tries again.
    /// </summary>
    public void Dispose()
    {
        IDisposable[] entries;
        lock (gate)
        {
            if (disposing) return;
            disposing = true;
            disposed = true;
            entries = disposables.ToArray();
        }

        try
        {
            foreach (var entry in entries) entry.Dispose();
            lock (gate) disposables.Clear();
        }
        finally
        {
            lock (gate) disposing = false;
        }
    }
}
