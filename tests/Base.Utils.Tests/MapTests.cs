/*
 * Fixes the contract of Map: how it treats repeated keys, stored nulls and missing keys, in which
 * order it is walked, and what its conversions share or copy. Lookups and removals answer with a
 * Maybe, which cannot tell a stored null from a missing key, so several tests check ContainsKey,
 * Size or IsEmpty next to the answer.
 */
using Vantor.Base.Utils.collections;

namespace Vantor.Base.Utils.Tests;

public class MapTests
{
    [Fact]
    public void Of_keeps_the_later_entry_of_a_repeated_key()
    {
        // The third entry replaces the value of "a" but not its place, so the keys still read a,
        // b.
        var map = Map.Of(Entry.Create("a", 1), Entry.Create("b", 2), Entry.Create("a", 3));

        Assert.Equal(2, map.Size());
        Assert.Equal(3, map["a"]);
        Assert.Equal(["a", "b"], map.Keys());
    }

    [Fact]
    public void Get_answers_nothing_for_a_stored_null_while_ContainsKey_sees_it()
    {
        var map = Map.Empty<string, string?>();
        map.Put("n", null);

        Assert.True(map.ContainsKey("n"));
        Assert.True(map.Get("n").IsNothing());
        Assert.True(map.Get("missing").IsNothing());
        Assert.False(map.IsEmpty());
    }

    [Fact]
    public void Indexer_reads_fail_for_missing_keys_and_writes_replace()
    {
        var map = Map.Empty<int, string>();

        map[1] = "one";
        map[1] = "uno";
        map.Put(2, "two");

        Assert.Equal("uno", map.Get(1).Value);
        Assert.Equal(2, map.Size());
        // Unlike Get, the indexer has no way to answer "nothing" and throws.
        Assert.Throws<KeyNotFoundException>(() => map[3]);
    }

    [Fact]
    public void Remove_answers_the_removed_value_or_nothing()
    {
        var map = Map.Of(Entry.Create<string, string?>("k", "v"), Entry.Create<string, string?>("n", null));

        Assert.True(map.Remove("missing").IsNothing());
        Assert.Equal(2, map.Size());
        Assert.Equal("v", map.Remove("k").Value);
        Assert.False(map.ContainsKey("k"));
        // The answer is nothing because the stored value was null, yet the entry is gone; the next
        // check proves it.
        Assert.True(map.Remove("n").IsNothing());
        Assert.True(map.IsEmpty());
    }

    /// <summary>
    /// The map wraps the dictionary instead of copying it: an entry added on either side after the
    /// conversion shows up on the other, so whoever keeps the dictionary can still change the map.
    /// </summary>
    [Fact]
    public void ToMap_shares_the_dictionary_both_ways()
    {
        var dictionary = new Dictionary<string, int> { ["a"] = 1 };
        var map = Map.ToMap(dictionary);

        dictionary["b"] = 2;
        map.Put("c", 3);

        Assert.Equal(2, map.Get("b").Value);
        Assert.Equal(3, dictionary["c"]);
        Assert.Equal(3, map.Size());
    }

    [Fact]
    public void Values_and_ForEach_follow_key_order()
    {
        // The keys are out of order on purpose. The expected 3, 1, 2 shows that a walk follows
        // insertion and does not sort.
        var map = Map.Of(Entry.Create(3, "c"), Entry.Create(1, "a"), Entry.Create(2, "b"));
        var visited = new List<string>();

        map.ForEach((k, v) => visited.Add($"{k}{v}"));

        Assert.Equal(["c", "a", "b"], map.Values());
        Assert.Equal(["3c", "1a", "2b"], visited);
        Assert.Empty(Map.Empty<int, string>().Values());
    }

    [Fact]
    public void Changing_the_map_during_ForEach_fails()
    {
        var map = Map.Of(Entry.Create(1, 1), Entry.Create(2, 2));

        // Adding 10 makes a key that is not there yet, so the entry count really changes in
        // mid-walk and the walk's next step throws.
        Assert.Throws<InvalidOperationException>(() => map.ForEach((k, _) => map.Put(k + 10, 0)));
    }

    [Fact]
    public void Grouped_sequences_become_maps_of_firsts_or_of_all()
    {
        var groups = new[] { "apple", "avocado", "banana", "blueberry", "cherry" }.GroupBy(s => s[0]);

        // ToMap keeps the first element of each group, ToMultiMap the whole group.
        var firsts = groups.ToMap();
        var all = groups.ToMultiMap();

        Assert.Equal("apple", firsts['a']);
        Assert.Equal("banana", firsts['b']);
        Assert.Equal(3, firsts.Size());
        Assert.Equal(["banana", "blueberry"], all['b']);
        Assert.Equal(["cherry"], all['c']);
    }

    [Fact]
    public void Groups_with_a_repeated_key_fail()
    {
        // GroupBy alone cannot yield a key twice, so two groupings are joined to get two groups
        // with key 1. Both conversions throw here, whereas Map.Of lets the later entry win.
        var groups = new[] { 1, 2 }.GroupBy(x => x).Concat(new[] { 1 }.GroupBy(x => x));

        Assert.Throws<ArgumentException>(() => groups.ToMap());
        Assert.Throws<ArgumentException>(() => groups.ToMultiMap());
    }
}
