namespace Vantor.Base.Utils.collections;

public static class ValuesExtension
{
    /// <summary>Eager: a new list of the values, in the order of <see cref="Map{K,V}.Keys"/>.</summary>
    public static List<V> Values<K, V>(this Map<K, V> map) where K : notnull
    {
        var values = new List<V>();
        foreach (var key in map.Keys())
        {
            values.Add(map[key]);
        }

        return values;
    }
}
