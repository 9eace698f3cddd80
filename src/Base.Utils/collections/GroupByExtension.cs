namespace Vantor.Base.Utils.collections;

public static class GroupByExtension
{
    /// <summary>Each group's key to the group's first element; a repeated key fails with the duplicate-key error.</summary>
    public static Map<K, V> ToMap<K, V>(this IEnumerable<IGrouping<K, V>> grouped) where K : notnull =>
        Map.ToMap(grouped.ToDictionary(g => g.Key, g => g.First()));

    /// <summary>Each group's key to all its elements in group order; a repeated key fails as in <see cref="ToMap{K,V}"/>.</summary>
    public static Map<K, List<V>> ToMultiMap<K, V>(this IEnumerable<IGrouping<K, V>> grouped) where K : notnull =>
        Map.ToMap(grouped.ToDictionary(g => g.Key, g => g.ToList()));
}
