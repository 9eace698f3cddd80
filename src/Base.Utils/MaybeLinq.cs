namespace Vantor.Base.Utils;

/// <summary>Query-style mapping; these names make LINQ query syntax work over <see cref="Maybe{T}"/>.</summary>
public static class MaybeLinq
{
    /// <summary>Maps a present value; a null result becomes nothing, so a mapping may drop the value.</summary>
    public static Maybe<TR> Select<T, TR>(this Maybe<T> a, Func<T, TR> fn) =>
        a.IsSomething() ? fn(a.Value).ToMaybe() : Maybe<TR>.Nothing;

    /// <summary>Exactly one of the two functions runs; the result is a plain value.</summary>
    public static TR SelectOrElse<T, TR>(this Maybe<T> a, Func<T, TR> fn, Func<TR> @else) =>
        a.IsSomething() ? fn(a.Value) : @else();

    public static Maybe<T> Where<T>(this Maybe<T> a, Func<T, bool> predicate)
    {
        if (a.IsNothing())
        {
            return a;
        }

        return predicate(a.Value) ? a : Maybe<T>.Nothing;
    }

    public static Maybe<TR> SelectMany<T, TR>(this Maybe<T> a, Func<T, Maybe<TR>> fn) =>
        a.IsSomething() ? fn(a.Value) : Maybe<TR>.Nothing;

    public static Maybe<TR> SelectMany<T, TC, TR>(this Maybe<T> a, Func<T, Maybe<TC>> fn, Func<T, TC, TR> composer)
    {
        if (a.IsNothing())
        {
            return Maybe<TR>.Nothing;
        }

        var value = a.Value;
        var inner = fn(value);
        return inner.IsSomething() ? composer(value, inner.Value).ToMaybe() : Maybe<TR>.Nothing;
    }

    public static Maybe<TR> SelectMaybe<T, TR>(this Maybe<T> a, Func<T, Maybe<TR>> fn) => a.SelectMany(fn);

    public static Maybe<TR> SelectMaybe<T, TC, TR>(this Maybe<T> a, Func<T, Maybe<TC>> fn, Func<T, TC, TR> composer) =>
        a.SelectMany(fn, composer);
}
