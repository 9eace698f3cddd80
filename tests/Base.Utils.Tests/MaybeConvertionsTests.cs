/*
 * Covers the ways in and out of Maybe: nullable values, sequences, type casts and the first
 * element of a list. In these conversions a null, a failed cast or an empty list comes out as an
 * absent value and does not throw.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeConvertionsTests
{
    [Fact]
    public void Nullable_values_convert_both_ways()
    {
        int? three = 3;
        int? none = null;

        // The declared type is part of the test: an int? has to become Maybe<int>, not
        // Maybe<int?>.
        Maybe<int> fromThree = three.ToMaybe();
        Assert.Equal(3, fromThree.Value);
        Assert.False(none.ToMaybe().HasValue);
        Assert.Equal(3, 3.ToMaybe().ToNullable());
        Assert.Null(Maybe<int>.Nothing.ToNullable());
    }

    [Fact]
    public void ToEnumerable_yields_the_value_on_every_walk_but_cannot_be_reset()
    {
        var seq = 4.ToMaybe().ToEnumerable();

        // Walked twice on purpose, to show that the sequence is not used up by the first walk.
        Assert.Equal([4], seq);
        Assert.Equal([4], seq);
        Assert.Empty(Maybe<int>.Nothing.ToEnumerable());
        Assert.Equal([4], 4.ToMaybe().ReturnList());
        using var e = seq.GetEnumerator();
        e.MoveNext();
        // Starting over needs a new enumerator, as with C# iterator methods; Reset on this one
        // throws.
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Cast_keeps_only_values_of_the_target_type()
    {
        Assert.Equal("s", ((object)"s").ToMaybe().Cast<object, string>().Value);
        Assert.False(((object)5).ToMaybe().Cast<object, string>().HasValue);
        Assert.False(Maybe<object>.Nothing.Cast<object, string>().HasValue);
        // Calls the constructor directly, so that the null reaches Cast without passing through
        // ToMaybe first.
        Assert.False(new Maybe<object?>(null).Cast<object?, string>().HasValue);
        Assert.Equal(5, ((object)5).ToMaybe().Cast<object, int>().Value);
    }

    [Fact]
    public void MaybeCast_turns_failed_casts_and_null_into_nothing()
    {
        Assert.Equal("x", ((object)"x").MaybeCast<object, string>().Value);
        Assert.Equal(7, ((object)7).MaybeCast<object, int>().Value);
        Assert.False(((object)7).MaybeCast<object, string>().HasValue);
        // This is a type test and not a conversion: the text "7" is not parsed into a number.
        Assert.False(((object)"7").MaybeCast<object, int>().HasValue);
        Assert.False(default(object).MaybeCast<object?, int>().HasValue);
        Assert.False(default(object).MaybeCast<object?, string>().HasValue);
    }

    [Fact]
    public void ToMaybeFromList_takes_the_first_element()
    {
        Assert.Equal(1, new[] { 1, 2 }.ToMaybeFromList().Value);
        Assert.False(Array.Empty<int>().ToMaybeFromList().HasValue);
    }
}
