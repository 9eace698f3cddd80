using System.Reactive.Linq;
using Quorbel.Web.Client.Error;

namespace Quorbel.Web.Client.ReactiveExtensions;

public static class HttpReactiveExtensions
{
    /// <summary>
    /// Turns an HTTP error with the given status into the caller's own exception. <see cref="HttpStatusCode.Any400"/>
    /// chooses 400 to 499 and <see cref="HttpStatusCode.Any500"/> 500 and above. Every other error, and an
    /// HTTP error of another status, passes on unchanged.
    /// </summary>
    public static IObservable<T> ThrowOn<T>(this IObservable<T> observable, HttpStatusCode statusCode, Func<HttpWebResponseError, Exception> errorMapper) =>
        ThrowOn(observable, (int)statusCode, errorMapper);

    public static IObservable<T> ThrowOn<T>(this IObservable<T> observable, int statusCode, Func<HttpWebResponseError, Exception> errorMapper)
    {
        ArgumentNullException.ThrowIfNull(errorMapper);
        return CatchHttpError(observable, statusCode, error => Observable.Throw<T>(errorMapper(error)));
    }

    private static IObservable<T> CatchHttpError<T>(IObservable<T> observable, int statusCode, Func<HttpWebResponseError, IObservable<T>> errorHandler)
    {
        ArgumentNullException.ThrowIfNull(observable);
        // An error that does not match is passed on as it is; going back to the source would send the
        // request again, and again, for as long as the server keeps answering with that status.
        return observable.Catch<T, HttpWebResponseError>(error =>
            Matches(error.StatusCode, statusCode) ? errorHandler(error) : Observable.Throw<T>(error));
    }

    private static bool Matches(int errorStatus, int statusCode) => statusCode switch
    {
        (int)HttpStatusCode.Any500 => errorStatus >= 500,
        (int)HttpStatusCode.Any400 => errorStatus is >= 400 and <= 499,
        _ => errorStatus == statusCode,
    };
}
