using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Reactive;

namespace Vantor.Base.Utils.RxUtils;

public static class ObservableEx
{
    /// <summary>Applies <paramref name="pipeline"/> to <paramref name="source"/>, so that steps read left to right.</summary>
    public static IObservable<TR> Compose<T, TR>(this IObservable<T> source, Func<IObservable<T>, IObservable<TR>> pipeline) =>
        pipeline(source);

    /// <summary>
    /// Subscribes for the completion only. There is deliberately no error handler: an error takes the
    /// platform's default road for subscriptions without one.
    /// </summary>
    public static IDisposable SubscribeToCompletion<T>(this IObservable<T> observable, Action onComplete) =>
        observable.Subscribe(_ => { }, onComplete);

    /// <summary>
    /// Starts <paramref name="observable"/> now and records everything it produces, so that every later
    /// subscriber first gets all values so far, then the rest. The source keeps running for as long as
    /// it produces; its subscription is not handed out.
    /// </summary>
    public static IObservable<T> ToCold<T>(this IObservable<T> observable)
    {
        var replay = new ReplaySubject<T>();
        observable.Subscribe(replay);
        return replay;
    }

    /// <summary>One shared subscription to the source while anyone listens.</summary>
    public static IObservable<T> ToHot<T>(this IObservable<T> observable) => observable.Publish().RefCount();

    /// <summary>A stream that subscribes to the source only when connected.</summary>
    public static IConnectableObservable<T> ToConnectableHot<T>(this IObservable<T> observable) => observable.Publish();

    public static IObservable<Tuple<T1, T2>> Do<T1, T2>(this IObservable<Tuple<T1, T2>> observable, Action<T1, T2> action) =>
        observable.Do(t => action(t.Item1, t.Item2));

    public static IObservable<Tuple<T1, T2, T3>> Do<T1, T2, T3>(
        this IObservable<Tuple<T1, T2, T3>> observable, Action<T1, T2, T3> action) =>
        observable.Do(t => action(t.Item1, t.Item2, t.Item3));

    public static IObservable<Tuple<T1, T2, T3, T4>> Do<T1, T2, T3, T4>(
        this IObservable<Tuple<T1, T2, T3, T4>> observable, Action<T1, T2, T3, T4> action) =>
        observable.Do(t => action(t.Item1, t.Item2, t.Item3, t.Item4));

    /// <summary>One unit value after <paramref name="seconds"/> of game time, then completion.</summary>
    public static IObservable<Unit> Timer(float seconds) =>
        Observable.Timer(TimeSpan.FromSeconds(seconds), Schedulers.MainThread).Select(_ => Unit.Default);
}
