namespace Vantor.Base.Utils;

public static class MaybeConvertions
{
    /// <summary>A present value of <paramref name="a"/>, or nothing when it is a null reference.</summary>
    public static Maybe<T> ToMaybe<T>(this T? a) => a is null ? Maybe<T>.Nothing : new Maybe<T>(a);

    public static Maybe<T> ToMaybe<T>(this T? a) where T : struct =>
        a.HasValue ? new Maybe<T>(a.GetValueOrDefault()) : Maybe<T>.Nothing;

    public static T? ToNullable<T>(this Maybe<T> a) where T : struct =>
        a.IsSomething() ? a.Value : null;

    /// <summary>Lazy: one element when present, none when absent. Its enumerator cannot be reset.</summary>
    public static IEnumerable<T> ToEnumerable<T>(this Maybe<T> a)
    {
        if (a.IsSomething())
        {
            yield return a.Value;
        }
    }

    /// <summary>Same as <see cref="ToEnumerable{T}"/>.</summary>
    public static IEnumerable<T> ReturnList<T>(this Maybe<T> a) => a.ToEnumerable();

    /// <summary>The value as <typeparamref name="TB"/> when it is one; never throws.</summary>
    public static Maybe<TB> Cast<TA, TB>(this Maybe<TA> a) =>
        a.IsSomething() && a.Value is TB b ? new Maybe<TB>(b) : Maybe<TB>.Nothing;

    /// <summary>
    /// A conversion of <paramref name="a"/> to <typeparamref name="TR"/> in which only a failed cast
    /// becomes nothing; a null <paramref name="a"/> is nothing as well.
    /// </summary>
    public static Maybe<TR> MaybeCast<T, TR>(this T a)
    {
        // Unboxing a null into a value type would fail with a null-reference error, not a cast error.
        if (a is null)
        {
            return Maybe<TR>.Nothing;
        }

        return MaybeFunctionalWrappers.Catcher<T, TR, InvalidCastException>(x => (TR)(object)x!)(a);
    }

    /// <summary>Same as <c>FirstMaybe</c>: the first element, or nothing.</summary>
    public static Maybe<T> ToMaybeFromList<T>(this IEnumerable<T> xs) => xs.FirstMaybe();
}
