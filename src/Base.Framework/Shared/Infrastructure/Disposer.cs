namespace Vantor.Base.Framework.Shared.Infrastructure;

/// <summary>A list of handles disposed together, in the order they were added.</summary>
public sealed class Disposer : IDisposable
{
    private readonly List<IDisposable> disposables = new();

    /// <summary>Appends a handle. A null is refused here, where the mistake is made, not later at disposal.</summary>
    public void Add(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        disposables.Add(disposable);
    }

    /// <summary>
    /// Disposes every entry in order, then empties the list. A failing entry stops the round at once
    /// and leaves the list as it was.
    /// </summary>
    public void Dispose()
    {
        // By index: an entry that adds to this list while being disposed gets disposed too.
        for (var i = 0; i < disposables.Count; i++)
        {
            disposables[i].Dispose();
        }

        disposables.Clear();
    }
}
