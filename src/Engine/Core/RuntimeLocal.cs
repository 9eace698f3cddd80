namespace Engine.Core;

/// <summary>
/// State that game code keeps class-wide: one value per runtime, so two worlds in one process
/// (parallel tests, an ensemble of runs) never share it, while the app, with one runtime, sees one value.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly object key = new();
    private readonly Func<T>? initial;

    public RuntimeLocal(Func<T>? initial = null) => this.initial = initial;

    public T Value
    {
        get => Runtime.Current.GetLocal(key, initial ?? (static () => default!));
        set => Runtime.Current.SetLocal(key, value);
    }

    public bool HasValue => Runtime.Current.HasLocal(key);

    public void Reset() => Runtime.Current.RemoveLocal(key);
}
