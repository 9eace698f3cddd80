using System.Reactive.Linq;
using Engine.Core;
using Vantor.Base.Framework.Shared.Presentation;

namespace Vantor.Base.Framework.Shared.EngineDelivery;

/// <summary>Shows the app's busy indicator while a stream runs, from subscription to its end.</summary>
public static class Loader
{
    public static IObservable<T> ShowLoading<T>(IObservable<T> source) => ShowLoading(source, BaseInit.LoaderView);

    /// <summary>
    /// The same with a given indicator. Lazy: each subscription counts once, from the moment it is made
    /// until the stream completes, fails or the subscription is disposed.
    /// </summary>
    public static IObservable<T> ShowLoading<T>(IObservable<T> source, ILoaderView? view)
    {
        if (view is null) return source;
        var prepared = view.Setup(source);
        return Observable.Defer(() =>
        {
            view.Begin();
            return prepared;
        }).Finally(view.End);
    }

    public static IObservable<T> ShowLoadingAndHandleErrors<T>(IObservable<T> source, Action<string> onError) =>
        ShowLoadingAndHandleErrors(source, onError, BaseInit.LoaderView);

    /// <summary>
    /// The same, with errors kept from the subscriber: each is logged, handed to <paramref name="onError"/>
    /// as its message, and the subscriber then waits for a value that never comes.
    /// </summary>
    public static IObservable<T> ShowLoadingAndHandleErrors<T>(IObservable<T> source, Action<string> onError, ILoaderView? view) =>
        ShowLoading(source, view).Catch<T, Exception>(e =>
        {
            AppLog.Error("ShowLoadingAndHandleErrors: Calling error handler for " + e);
            onError(e.Message);
            return Observable.Never<T>();
        });
}
