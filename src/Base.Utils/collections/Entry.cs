/*
 * Lets callers build a Map.Entry with both type arguments inferred.
 */
namespace Vantor.Base.Utils.collections;

public static class Entry
{
    public static Map.Entry<K, V> Create<K, V>(K key, V value) => new(key, value);
}
