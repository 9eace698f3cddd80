namespace Vantor.Base.Utils;

public static class MaybeReturns
{
    /// <summary>The value, or throws the error made by <paramref name="e"/>, which runs only when absent.</summary>
    public static T OrElse<T>(this Maybe<T> a, Func<Exception> e) => a.IsSomething() ? a.Value : throw e();

    public static T OrElse<T>(this Maybe<T> a, T @default) => a.IsSomething() ? a.Value : @default;

    /// <summary>The value, or the result of <paramref name="default"/>, which runs only when absent.</summary>
    public static T OrElse<T>(this Maybe<T> a, Func<T> @default) => a.IsSomething() ? a.Value : @default();

    public static T? OrElseDefault<T>(this Maybe<T> a) => a.IsSomething() ? a.Value : default;

    public static string ReturnToString<T>(this Maybe<T> a, string @default) =>
        a.IsSomething() ? a.Value?.ToString() ?? string.Empty : @default;
}
