namespace Vantor.Base.Utils;

/// <summary>
/// For a <c>Maybe&lt;object&gt;</c> a lambda also fits the plain-value overloads of <see cref="MaybeReturns.OrElse{T}(Maybe{T}, T)"/>
/// and <see cref="MaybeCompositions.Or{T}(Maybe{T}, T)"/>, which come first so that a null is a value. These
/// keep a lambda what it is on any other Maybe: a factory that runs only when the value is absent. A null
/// lands here too and means what it means on any other Maybe: the default null, or nothing.
/// </summary>
public static class MaybeObjectOverloads
{
    /// <summary>The value, or the result of <paramref name="default"/>, which runs only when absent.</summary>
    public static object OrElse(this Maybe<object> a, Func<object> @default) => a.IsSomething() ? a.Value : @default is null ? null! : @default();

    /// <summary><paramref name="a"/> when present, else the result of <paramref name="b"/>, which runs only then.</summary>
    public static Maybe<object> Or(this Maybe<object> a, Func<Maybe<object>> b) => a.IsSomething() ? a : b is null ? Maybe<object>.Nothing : b();
}
