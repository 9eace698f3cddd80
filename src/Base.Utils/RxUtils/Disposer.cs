namespace Vantor.Base.Utils.RxUtils;

/// <summary>A list of handles disposed together, in the order they were added.</summary>
public sealed class Disposer : IDisposable
{
    private readonly List<IDisposable?> disposables = new();

    public static Disposer Create() => new();

    /// <summary>Appends a handle (an empty one is skipped on disposal); returns this for chaining.</summary>
    public Disposer Add(IDisposable? disposable)
    {
        disposables.Add(disposable);
        return this;
    }

    /// <summary>
    /// Disposes every entry in order, then empties the list. A failing entry stops the round at once,
    /// leaving the list as it was, so the caller sees the first failure rather than a half-cleared list.
    /// </summary>
    public void Dispose()
    {
        // By index: an entry that adds to this list while being disposed gets disposed too.
        for (var i = 0; i < disposables.Count; i++)
        {
            disposables[i]?.Dispose();
        }

        disposables.Clear();
    }
}
