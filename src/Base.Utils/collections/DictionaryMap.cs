/*
 * Implements Map over a Dictionary, whose comparer decides which keys are equal.
 */
namespace Vantor.Base.Utils.collections;

internal sealed class DictionaryMap<K, V> : Map<K, V> where K : notnull
{
    private readonly Dictionary<K, V> innerDictionary;

    public DictionaryMap()
        : this(new Dictionary<K, V>())
    {
    }

    /// <summary>Wraps <paramref name="dictionary"/> without copying it.</summary>
    public DictionaryMap(Dictionary<K, V> dictionary)
    {
        innerDictionary = dictionary;
    }

    public bool IsEmpty() => innerDictionary.Count == 0;

    public bool ContainsKey(K key) => innerDictionary.ContainsKey(key);

    public Maybe<V> Get(K key) => innerDictionary.Lookup(key);

    /// <summary>
    /// Uses the indexer rather than Add, so a repeated key overwrites its value; Map.Of relies on
    /// this.
    /// </summary>
    public void Put(K key, V value) => innerDictionary[key] = value;

    public V this[K key]
    {
        get => innerDictionary[key];
        set => Put(key, value);
    }

    public Maybe<V> Remove(K key) =>
        innerDictionary.Remove(key, out var value) ? value.ToMaybe() : Maybe<V>.Nothing;

    public int Size() => innerDictionary.Count;

    /// <summary>
    /// A live view, not a snapshot: adding a key while a caller enumerates it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<K> Keys() => innerDictionary.Keys;
}
