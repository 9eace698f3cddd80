using System.Runtime.CompilerServices;

namespace Vantor.Base.Utils;

/// <summary>
/// Dictionary lookups that answer with <see cref="Maybe{T}"/>. They call the try-get operation
/// directly rather than through <see cref="MaybeFunctionalWrappers.Wrap{TK,TV}"/> so that a lookup
/// allocates nothing; the answers are the same. Most dictionaries (sorted, concurrent, read-only
/// wrappers) are both an <see cref="IDictionary{TKey,TValue}"/> and an
/// <see cref="IReadOnlyDictionary{TKey,TValue}"/>; the priorities pick one overload for them, which
/// answers the same, instead of leaving the call ambiguous.
/// </summary>
public static class MaybeDictionary
{
    [OverloadResolutionPriority(2)]
    public static Maybe<TV> Lookup<TK, TV>(this Dictionary<TK, TV> dictionary, TK key) where TK : notnull =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;

    [OverloadResolutionPriority(1)]
    public static Maybe<TV> Lookup<TK, TV>(this IDictionary<TK, TV> dictionary, TK key) =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;

    public static Maybe<TV> Lookup<TK, TV>(this IReadOnlyDictionary<TK, TV> dictionary, TK key) =>
        dictionary.TryGetValue(key, out var value) ? value.ToMaybe() : Maybe<TV>.Nothing;
}
