using System.Runtime.CompilerServices;

namespace Vantor.Base.Utils;

public static class MaybeCompositions
{
    // Priorities: a Maybe, then a plain value, then a factory. So Or(null) is "or nothing" instead of an
    // ambiguous call, and a Maybe<object> given another Maybe still takes it as a Maybe, not a value.
    [OverloadResolutionPriority(2)]
    public static Maybe<T> Or<T>(this Maybe<T> a, Maybe<T> b) => a.IsSomething() ? a : b;

    /// <summary><paramref name="a"/> when present, else the result of <paramref name="b"/>, which runs only then.</summary>
    public static Maybe<T> Or<T>(this Maybe<T> a, Func<Maybe<T>> b) => a.IsSomething() ? a : b();

    /// <summary><paramref name="a"/> when present, else <paramref name="b"/>, which is nothing when null.</summary>
    [OverloadResolutionPriority(1)]
    public static Maybe<T> Or<T>(this Maybe<T> a, T? b) => a.IsSomething() ? a : b.ToMaybe();

    /// <summary><paramref name="b"/> when <paramref name="a"/> is present; the value of <paramref name="a"/> is not used.</summary>
    public static Maybe<T2> Compose<T, T2>(this Maybe<T> a, Maybe<T2> b) => a.IsNothing() ? Maybe<T2>.Nothing : b;

    public static Maybe<T> Collapse<T>(this Maybe<Maybe<T>> t) => t;

    /// <summary>
    /// Eager: the start value and every parent up the chain, start first. A chain that never
    /// reaches an absent parent never ends.
    /// </summary>
    public static List<T> Flatten<T>(this Maybe<T> maybe, Func<T, Maybe<T>> parentSelector) =>
        maybe.FlattenSelect(parentSelector, x => x);

    /// <summary>Eager: as <see cref="Flatten{T}"/>, collecting a projection of each value met.</summary>
    internal static List<TR> FlattenSelect<T, TR>(
        this Maybe<T> maybe, Func<T, Maybe<T>> parentSelector, Func<T, TR> flattenSelector)
    {
        var result = new List<TR>();
        var current = maybe;
        while (current.IsSomething())
        {
            var value = current.Value;
            result.Add(flattenSelector(value));
            current = parentSelector(value);
        }

        return result;
    }
}
