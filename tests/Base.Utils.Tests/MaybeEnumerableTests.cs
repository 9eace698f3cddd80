/*
 * Tests the operations between sequences and Maybe, and with equal care how much of the source
 * they read. Probe is the source wherever that matters: its Reads, Walks and Disposals are checked
 * against the expected work. Those counts add up over the life of a probe, so the place of an
 * assertion between two calls is part of the test.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeEnumerableTests
{
    [Fact]
    public void FirstMaybe()
    {
        var items = new Probe<int>(1, 2, 3, 4);

        Assert.Equal(1, new[] { 1, 2 }.FirstMaybe().Value);
        // A null first element gives nothing; the search does not move on to "b".
        Assert.True(new string?[] { null, "b" }.FirstMaybe().IsNothing());
        Assert.True(Array.Empty<int>().FirstMaybe().IsNothing());
        Assert.Equal(2, items.FirstMaybe(x => x % 2 == 0).Value);
        // Reading 1 and 2 is enough to find the match. The check comes before the next search,
        // which walks the same probe again and would raise the count.
        Assert.Equal(2, items.Reads);
        Assert.True(items.FirstMaybe(x => x > 10).IsNothing());
    }

    /// <summary>
    /// The second element already proves that there is no single one, so the third stays unread,
    /// and the early exit must still dispose the enumerator.
    /// </summary>
    [Fact]
    public void SingleMaybe_stops_at_the_second_element()
    {
        var items = new Probe<int>(1, 2, 3);

        var result = items.SingleMaybe();

        Assert.True(result.IsNothing());
        Assert.Equal(2, items.Reads);
        Assert.Equal(1, items.Disposals);
        Assert.Equal(7, new[] { 7 }.SingleMaybe().Value);
        Assert.True(Array.Empty<int>().SingleMaybe().IsNothing());
    }

    [Fact]
    public void SingleMaybe_with_predicate_counts_only_matches()
    {
        Assert.Equal(2, new[] { 1, 2, 3 }.SingleMaybe(x => x % 2 == 0).Value);
        Assert.True(new[] { 1, 3 }.SingleMaybe(x => x % 2 == 0).IsNothing());

        var items = new Probe<int>(2, 1, 4, 6, 8);
        Assert.True(items.SingleMaybe(x => x % 2 == 0).IsNothing());
        // The walk reads 2, 1 and 4 and stops there, because 4 is the second match; 6 and 8 are
        // not read.
        Assert.Equal(3, items.Reads);
    }

    [Fact]
    public void SingleMaybe_releases_the_walk_when_the_predicate_throws()
    {
        var items = new Probe<int>(1, 2, 3);

        // The predicate fails on the second element, when the walk is open and unfinished.
        Assert.Throws<InvalidOperationException>(() =>
            items.SingleMaybe(x => x == 2 ? throw new InvalidOperationException() : false));

        Assert.Equal(1, items.Disposals);
    }

    [Fact]
    public void LastMaybe_walks_everything_and_shows_each_element_to_the_predicate()
    {
        var seen = new List<int>();

        var last = new[] { 1, 2, 3, 4, 5 }.LastMaybe(x =>
        {
            seen.Add(x);
            return x < 3;
        });

        Assert.Equal(2, last.Value);
        // Searching from the end would be shorter for an array, but the predicate has to see the
        // elements in order, even after the last match.
        Assert.Equal([1, 2, 3, 4, 5], seen);
        Assert.Equal(5, new[] { 4, 5 }.LastMaybe().Value);
        Assert.True(new[] { "a", null }.LastMaybe().IsNothing());
        Assert.True(Array.Empty<int>().LastMaybe().IsNothing());
    }

    [Fact]
    public void FromMaybe_gives_the_held_sequence_or_an_empty_one()
    {
        // Declared as IEnumerable<int> so that ToMaybe wraps it as that type, the one FromMaybe
        // works on.
        IEnumerable<int> held = [1, 2];

        Assert.Same(held, held.ToMaybe().FromMaybe());
        Assert.Empty(Maybe<IEnumerable<int>>.Nothing.FromMaybe());
    }

    [Fact]
    public void Lazy_operations_read_nothing_until_walked_and_read_again_on_each_walk()
    {
        var source = new Probe<Maybe<int>>(1.ToMaybe(), Maybe<int>.Nothing, 3.ToMaybe());
        var mapped = 0;

        var selected = source.Select(x => x * 2);
        var values = source.WhereValueExist();
        var projected = source.SelectWhereValueExist(x =>
        {
            mapped++;
            return x + 100;
        });

        Assert.Equal(0, source.Walks);
        Assert.Equal(0, mapped);

        Assert.Equal([2.ToMaybe(), Maybe<int>.Nothing, 6.ToMaybe()], selected.ToList());
        Assert.Equal([1, 3], values);
        Assert.Equal([101, 103], projected);
        Assert.Equal([101, 103], projected);
        // One walk for selected, one for values and two for projected.
        Assert.Equal(4, source.Walks);
        // Two present elements times two walks; the absent one does not reach the function.
        Assert.Equal(4, mapped);
    }

    [Fact]
    public void Select_over_maybes_drops_null_results()
    {
        // The null result stays in the list as nothing, so the count is still 2 and positions are
        // kept.
        var result = new[] { "a".ToMaybe(), "bb".ToMaybe() }.Select(s => s.Length == 1 ? null : s).ToList();

        Assert.Equal(2, result.Count);
        Assert.True(result[0].IsNothing());
        Assert.Equal("bb", result[1].Value);
    }

    [Fact]
    public void WholeSequenceOfValues_is_eager_and_all_or_nothing()
    {
        var source = new Probe<Maybe<int>>(1.ToMaybe(), 2.ToMaybe());

        var all = source.WholeSequenceOfValues();

        // Checked before the value is read, which shows that the walk took place in the call
        // itself.
        Assert.Equal(1, source.Walks);
        Assert.Equal([1, 2], all.Value);
        Assert.True(new[] { 1.ToMaybe(), Maybe<int>.Nothing }.WholeSequenceOfValues().IsNothing());
        // An empty source has no absent element, so the answer is a present, empty sequence and
        // not nothing.
        Assert.Empty(Array.Empty<Maybe<int>>().WholeSequenceOfValues().Value);
    }

    [Fact]
    public void AnyNothing_stops_at_the_first_absent_element()
    {
        var source = new Probe<Maybe<int>>(1.ToMaybe(), Maybe<int>.Nothing, 3.ToMaybe(), 4.ToMaybe());

        Assert.True(source.AnyNothing());
        Assert.Equal(2, source.Reads);
        Assert.False(new[] { 1.ToMaybe() }.AnyNothing());
        Assert.False(Array.Empty<Maybe<int>>().AnyNothing());
    }

    /// <summary>
    /// An absent answer spoils the whole result, while false only drops the element. For 1, 2, 3
    /// the answer for 2 is absent, so 3 is not asked; if all answers are false, the result is
    /// present but empty.
    /// </summary>
    [Fact]
    public void WhereAll_stops_at_the_first_absent_predicate()
    {
        var asked = new List<int>();
        Maybe<bool> Pred(int x)
        {
            asked.Add(x);
            return x == 2 ? Maybe<bool>.Nothing : (x != 3).ToMaybe();
        }

        var result = new[] { 1, 2, 3 }.WhereAll(Pred);

        Assert.True(result.IsNothing());
        Assert.Equal([1, 2], asked);
        Assert.Equal([1, 4], new[] { 1, 3, 4 }.WhereAll(x => (x != 3).ToMaybe()).Value);
        Assert.Empty(new[] { 3 }.WhereAll(x => false.ToMaybe()).Value);
    }

    [Fact]
    public void Where_with_maybe_predicate_is_lazy_and_treats_absent_as_false()
    {
        var source = new Probe<int>(1, 2, 3, 4);
        // Here 2 is dropped for an absent answer and 3 for a false one, where WhereAll would give
        // nothing at all.
        var filtered = source.Where(x => x == 2 ? Maybe<bool>.Nothing : (x != 3).ToMaybe());

        Assert.Equal(0, source.Walks);
        Assert.Equal([1, 4], filtered);
    }

    [Fact]
    public void Unions_drop_duplicates_keeping_first_places()
    {
        Assert.Equal([1, 2], 1.ToMaybe().Union([1, 2]));
        // The result starts with 3, so the later 3 is dropped, as are the absent entry and the
        // second 1.
        Assert.Equal([3, 1, 2], 3.ToMaybe().Union(1.ToMaybe(), Maybe<int>.Nothing, 3.ToMaybe(), 2.ToMaybe(), 1.ToMaybe()));
        Assert.Equal([2], Maybe<int>.Nothing.Union(2.ToMaybe()));
        Assert.Equal([1, 2, 3], new[] { 1, 2, 1 }.Union(3.ToMaybe()));
        Assert.Equal([1, 2], new[] { 1, 2 }.Union(2.ToMaybe()));
        Assert.Equal([1], new[] { 1 }.Union(Maybe<int>.Nothing));
    }
}
