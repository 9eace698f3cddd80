namespace Vantor.Base.Utils.collections;

/// <summary>A map whose lookups answer with <see cref="Maybe{T}"/> instead of failing.</summary>
public interface Map<K, V> where K : notnull
{
    bool IsEmpty();

    bool ContainsKey(K key);

    /// <summary>The stored value; nothing when the key is missing or its value is null.</summary>
    Maybe<V> Get(K key);

    void Put(K key, V value);

    /// <summary>Reading a missing key fails with the platform's key-not-found error.</summary>
    V this[K key] { get; set; }

    /// <summary>Removes the pair and answers its value; nothing, and no change, for a missing key.</summary>
    Maybe<V> Remove(K key);

    int Size();

    IEnumerable<K> Keys();
}
