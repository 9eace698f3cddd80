using System.Runtime.CompilerServices;

namespace Vantor.Base.Utils;

public static class MaybeReturns
{
    /// <summary>The value, or throws the error made by <paramref name="e"/>, which runs only when absent.</summary>
    /// <remarks>
    /// The error type is a type parameter so that a factory whose result has no type of its own, such as
    /// <c>() =&gt; null</c>, is no error factory and binds to the default-value factory below; with a plain
    /// <c>Func&lt;Exception&gt;</c> that call would be ambiguous. Where a factory fits both (the value type is
    /// an exception or <see cref="object"/>), the priority keeps the old meaning: it is the error.
    /// </remarks>
    [OverloadResolutionPriority(2)]
    public static T OrElse<T, TError>(this Maybe<T> a, Func<TError> e) where TError : Exception =>
        a.IsSomething() ? a.Value : throw e();

    /// <summary>The value, or <paramref name="default"/>.</summary>
    /// <remarks>
    /// Before the factory below, so that <c>OrElse(null)</c> is the default value null rather than an
    /// ambiguous call (null fits a value and a factory alike). For a <c>Maybe&lt;object&gt;</c>, where a
    /// lambda would fit the value too, <see cref="MaybeObjectOverloads"/> keeps a lambda a factory.
    /// </remarks>
    [OverloadResolutionPriority(1)]
    public static T OrElse<T>(this Maybe<T> a, T @default) => a.IsSomething() ? a.Value : @default;

    /// <summary>The value, or the result of <paramref name="default"/>, which runs only when absent.</summary>
    public static T OrElse<T>(this Maybe<T> a, Func<T> @default) => a.IsSomething() ? a.Value : @default();

    public static T? OrElseDefault<T>(this Maybe<T> a) => a.IsSomething() ? a.Value : default;

    public static string ReturnToString<T>(this Maybe<T> a, string @default) =>
        a.IsSomething() ? a.Value?.ToString() ?? string.Empty : @default;
}
