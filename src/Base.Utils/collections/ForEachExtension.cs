namespace Vantor.Base.Utils.collections;

public static class ForEachExtension
{
    /// <summary>Calls <paramref name="action"/> for each pair in key order; the map must not change meanwhile.</summary>
    public static void ForEach<K, V>(this Map<K, V> map, Action<K, V> action) where K : notnull
    {
        foreach (var key in map.Keys())
        {
            action(key, map[key]);
        }
    }
}
