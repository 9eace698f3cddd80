using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A widget's event: listeners run in the order they were added. One failing listener is logged
/// to the engine's log and does not keep the others from running.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> handlers = new();

    public int HandlerCount => handlers.Count;

    public void AddHandler(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveHandler(Action handler) => handlers.Remove(handler);

    public void RemoveAllHandlers() => handlers.Clear();

    public void Invoke()
    {
        foreach (var listener in handlers.ToArray()) UIEventGuard.Run(listener);
    }

    /// <summary>The event as a stream; disposing the subscription removes its listener.</summary>
    public IObservable<Unit> AsObservable() => Observable.Create<Unit>(observer =>
    {
        void Handler() => observer.OnNext(Unit.Default);
        AddHandler(Handler);
        return Disposable.Create(() => RemoveHandler(Handler));
    });
}

/// <summary>A widget's event with a value, such as a new slider value or a chosen index.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public int HandlerCount => handlers.Count;

    public void AddHandler(Action<T> handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveHandler(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllHandlers() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in handlers.ToArray()) UIEventGuard.Run(() => listener(value));
    }

    public IObservable<T> AsObservable() => Observable.Create<T>(observer =>
    {
        void Handler(T v) => observer.OnNext(v);
        AddHandler(Handler);
        return Disposable.Create(() => RemoveHandler(Handler));
    });
}

internal static class UIEventGuard
{
    public static void Run(Action action)
    {
        if (Runtime.CurrentOrNull is { } runtime) runtime.Guard(action);
        else action();
    }
}
