using System.Collections;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Reactive;

public static class ObservableFrom
{
    /// <summary>
    /// A stream made from a routine: each subscription starts the routine on the runtime's routine runner
    /// with the observer and a token that is cancelled when the subscription is disposed (the routine is
    /// stopped then too).
    /// </summary>
    public static IObservable<T> Routine<T>(Func<IObserver<T>, CancellationToken, IEnumerator> routine) =>
        Observable.Create<T>(observer =>
        {
            var runtime = Runtime.Current;
            var cts = new CancellationTokenSource();
            Routine? co = null;
            var stopped = false;
            void Begin()
            {
                if (!stopped) co = runtime.Routines.Start(Wrap(routine(observer, cts.Token), observer, runtime));
            }
            // The routine runner belongs to the main thread; a subscription from elsewhere starts it there.
            if (runtime.IsMainThread) Begin();
            else runtime.MainThread.Post(Begin);
            return Disposable.Create(() =>
            {
                stopped = true;
                cts.Cancel();
                if (co is not null) runtime.Routines.Stop(co);
            });
        });

    private static IEnumerator Wrap<T>(IEnumerator inner, IObserver<T> observer, Runtime runtime)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                observer.OnError(e);
                yield break;
            }
            yield return current;
        }
    }
}

public static class MainThreadObservableExtensions
{
    /// <summary>Delivers the stream's notifications on the main thread, in the reactive step.</summary>
    public static IObservable<T> ObserveOnMainThread<T>(this IObservable<T> source) =>
        Observable.Defer(() => source.ObserveOn(Runtime.Current.MainThread));

    /// <summary>Subscribes on the main thread in the next reactive step.</summary>
    public static IObservable<T> SubscribeOnMainThread<T>(this IObservable<T> source) =>
        Observable.Defer(() => source.SubscribeOn(Runtime.Current.MainThread));
}
