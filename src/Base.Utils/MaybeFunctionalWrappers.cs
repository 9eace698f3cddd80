using System.Diagnostics.CodeAnalysis;

namespace Vantor.Base.Utils;

public static class MaybeFunctionalWrappers
{
    /// <summary>The shape of a try-get operation: success as the result, the found value as output.</summary>
    public delegate bool TryGet<in TK, TV>(TK key, [MaybeNullWhen(false)] out TV value);

    /// <summary>
    /// Wraps <paramref name="f"/> so that an error of type <typeparamref name="E"/> (or derived)
    /// becomes nothing; every other error passes through unchanged.
    /// </summary>
    public static Func<TA, Maybe<TR>> Catcher<TA, TR, E>(Func<TA, TR> f) where E : Exception =>
        a =>
        {
            try
            {
                return f(a).ToMaybe();
            }
            catch (E)
            {
                return Maybe<TR>.Nothing;
            }
        };

    /// <summary>A lookup that answers nothing on failure and for a found null.</summary>
    public static Func<TK, Maybe<TV>> Wrap<TK, TV>(TryGet<TK, TV> tryer) =>
        key => tryer(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;
}
