/*
 * Unpacks two to four tuple items into a selector's parameters and hands the work to Select, so
 * order and completion behave as they do there.
 */
using System.Reactive.Linq;

namespace Vantor.Base.Utils.RxUtils;

public static class TupleEx
{
    /// <summary>
    /// A selector that throws, or a null tuple, ends the stream with an error.
    /// </summary>
    public static IObservable<TR> SelectTup<T1, T2, TR>(this IObservable<Tuple<T1, T2>> observable, Func<T1, T2, TR> selector) =>
        observable.Select(t => selector(t.Item1, t.Item2));

    public static IObservable<TR> SelectTup<T1, T2, T3, TR>(
        this IObservable<Tuple<T1, T2, T3>> observable, Func<T1, T2, T3, TR> selector) =>
        observable.Select(t => selector(t.Item1, t.Item2, t.Item3));

    public static IObservable<TR> SelectTup<T1, T2, T3, T4, TR>(
        this IObservable<Tuple<T1, T2, T3, T4>> observable, Func<T1, T2, T3, T4, TR> selector) =>
        observable.Select(t => selector(t.Item1, t.Item2, t.Item3, t.Item4));
}
