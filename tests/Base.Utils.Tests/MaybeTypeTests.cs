/*
 * Pins down the value semantics of Maybe<T>: equality, hashing, text form, reading Value and
 * collapsing a nested maybe. Presence takes part in both equality and hash, where a present value
 * hashes to (value hash * 397) ^ 1 and an absent one to 0. ToMaybe maps null to absent, while the
 * constructor can hold a present null, and the tests keep these two states apart.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeTypeTests
{
    [Fact]
    public void Absent_values_of_one_type_are_equal_and_hash_alike()
    {
        var a = Maybe<string>.Nothing;
        // Reaches the absent state through a null reference instead of Nothing, so the comparison
        // covers both routes.
        var b = default(string).ToMaybe();

        Assert.True(a == b);
        Assert.False(a != b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(0, a.GetHashCode());
    }

    [Fact]
    public void Present_default_is_neither_equal_to_nor_hashed_like_nothing()
    {
        Assert.NotEqual(Maybe<int>.Nothing, 0.ToMaybe());
        Assert.True(0.ToMaybe() != Maybe<int>.Nothing);
        Assert.NotEqual(Maybe<float>.Nothing, 0.0f.ToMaybe());
        // The hash of 0 is 0, so only the presence bit separates the two: (0 * 397) ^ 1 is 1,
        // against 0 for Nothing.
        Assert.Equal((0 * 397) ^ 1, 0.ToMaybe().GetHashCode());
        Assert.Equal((0 * 397) ^ 0, Maybe<int>.Nothing.GetHashCode());
    }

    [Fact]
    public void Present_values_compare_and_hash_by_their_own_equality()
    {
        // Building the strings at run time gives two distinct instances, so equality here must
        // come from their content.
        var first = new string('x', 3).ToMaybe();
        var second = new string('x', 3).ToMaybe();

        Assert.True(first == second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.False(first == "y".ToMaybe());
        // String hash codes can differ between processes, so the expected value is computed here
        // and not written as a literal.
        Assert.Equal(unchecked("xxx".GetHashCode() * 397) ^ 1, first.GetHashCode());
    }

    [Fact]
    public void Hash_wraps_around_instead_of_overflowing()
    {
        // The product wraps to 2147483251 and the xor makes it 2147483250. Without unchecked this
        // constant expression would not compile.
        Assert.Equal(unchecked(int.MaxValue * 397) ^ 1, int.MaxValue.ToMaybe().GetHashCode());
    }

    [Fact]
    public void Equals_of_an_object_is_false_unless_it_is_the_same_maybe_type()
    {
        var five = 5.ToMaybe();

        Assert.True(five.Equals((object)5.ToMaybe()));
        // A boxed 5 is an int and 5L.ToMaybe() is a Maybe<long>, so both fail on type before any
        // value is compared.
        Assert.False(five.Equals((object)5));
        Assert.False(five.Equals((object)5L.ToMaybe()));
        Assert.False(five.Equals(null));
    }

    [Fact]
    public void ToString_shows_the_value_or_nothing()
    {
        Assert.Equal("<Nothing>", Maybe<int>.Nothing.ToString());
        Assert.Equal("5", 5.ToMaybe().ToString());
        Assert.Equal("abc", "abc".ToMaybe().ToString());
    }

    [Fact]
    public void Present_null_built_inside_the_library_prints_as_empty_text()
    {
        // The constructor keeps the null as present, unlike ToMaybe, so ToString has to cope with
        // a null Value.
        var presentNull = new Maybe<string?>(null);

        Assert.True(presentNull.HasValue);
        Assert.Null(presentNull.Value);
        Assert.Equal(string.Empty, presentNull.ToString());
        Assert.NotEqual(Maybe<string?>.Nothing, presentNull);
    }

    [Fact]
    public void Reading_an_absent_value_fails()
    {
        var absent = default(object).ToMaybe();

        Assert.Equal(Maybe<object>.Nothing, absent);
        var error = Assert.Throws<InvalidOperationException>(() => absent.Value);
        Assert.Equal("value is not present", error.Message);
    }

    [Fact]
    public void Double_maybe_collapses_to_the_inner_value()
    {
        Maybe<int> fromPresent = 3.ToMaybe().ToMaybe();
        Maybe<int> fromAbsentInner = Maybe<int>.Nothing.ToMaybe();
        // The assignment converts implicitly from the nested type; absence at either level ends as
        // a plain absent Maybe<int>.
        Maybe<int> fromAbsentOuter = Maybe<Maybe<int>>.Nothing;

        Assert.Equal(3.ToMaybe(), fromPresent);
        Assert.False(fromAbsentInner.HasValue);
        Assert.False(fromAbsentOuter.HasValue);
        Assert.Equal(3.ToMaybe(), 3.ToMaybe().ToMaybe().Collapse());
    }
}
