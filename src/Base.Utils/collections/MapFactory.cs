namespace Vantor.Base.Utils.collections;

/// <summary>Factories of <see cref="Map{K,V}"/> and its key-value pair.</summary>
public static class Map
{
    /// <summary>A new map holding the entries; a later entry with the same key wins.</summary>
    public static Map<K, V> Of<K, V>(params Entry<K, V>[] values) where K : notnull
    {
        var map = new DictionaryMap<K, V>();
        foreach (var entry in values)
        {
            map.Put(entry.Key, entry.Value);
        }

        return map;
    }

    public static Map<K, V> Empty<K, V>() where K : notnull => new DictionaryMap<K, V>();

    /// <summary>A map over <paramref name="dictionary"/> itself, not a copy: changes on either side show on both.</summary>
    public static Map<K, V> ToMap<K, V>(Dictionary<K, V> dictionary) where K : notnull =>
        new DictionaryMap<K, V>(dictionary);

    public sealed class Entry<K, V>
    {
        public Entry(K key, V value)
        {
            Key = key;
            Value = value;
        }

        public K Key { get; }

        public V Value { get; }
    }
}
