namespace Vantor.Base.Utils;

/// <summary>
/// Dictionary lookups that answer with <see cref="Maybe{T}"/>. They call the try-get operation
/// directly rather than through <see cref="MaybeFunctionalWrappers.Wrap{TK,TV}"/> so that a lookup
/// allocates nothing; the answers are the same.
/// </summary>
public static class MaybeDictionary
{
    public static Maybe<TV> Lookup<TK, TV>(this Dictionary<TK, TV> dictionary, TK key) where TK : notnull =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;

    public static Maybe<TV> Lookup<TK, TV>(this IDictionary<TK, TV> dictionary, TK key) =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;

    public static Maybe<TV> Lookup<TK, TV>(this IReadOnlyDictionary<TK, TV> dictionary, TK key) =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;
}
