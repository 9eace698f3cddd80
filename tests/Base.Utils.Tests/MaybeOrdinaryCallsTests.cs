/*
 * Guards overload resolution for everyday calls on Maybe, dictionaries and lists, so much of each
 * test is done once it compiles. The static types of variables, the bare null arguments and the
 * shape of the lambdas decide which overload is chosen. A tidier declaration or an added cast can
 * therefore empty a test without making it fail. The assertions then show that the overload chosen
 * is the intended one.
 */
using System.Collections.Concurrent;
using System.Collections.ObjectModel;

namespace Vantor.Base.Utils.Tests;

/// <summary>
/// Calls a user writes without thinking of this library, with its namespace imported. Each of them
/// failed to compile (an ambiguous overload); the test is the call itself, plus what it must answer.
/// </summary>
public class MaybeOrdinaryCallsTests
{
    [Fact]
    public void Lookup_works_on_the_common_dictionaries()
    {
        // Keep var here: the concrete type implements both IDictionary and IReadOnlyDictionary,
        // and only then do overloads for the two interfaces compete. A variable of either
        // interface type would avoid the question.
        var sorted = new SortedDictionary<string, int> { ["a"] = 1 };
        var concurrent = new ConcurrentDictionary<string, int>();
        concurrent["a"] = 2;
        var readOnly = new ReadOnlyDictionary<string, int>(new Dictionary<string, int> { ["a"] = 3 });
        var sortedList = new SortedList<string, int> { ["a"] = 4 };
        IReadOnlyDictionary<string, int> onlyReadOnly = new Dictionary<string, int> { ["a"] = 5 };
        IDictionary<string, string?> withNull = new Dictionary<string, string?> { ["a"] = null };

        Assert.Equal(1.ToMaybe(), sorted.Lookup("a"));
        Assert.Equal(2.ToMaybe(), concurrent.Lookup("a"));
        Assert.Equal(3.ToMaybe(), readOnly.Lookup("a"));
        Assert.Equal(4.ToMaybe(), sortedList.Lookup("a"));
        Assert.Equal(5.ToMaybe(), onlyReadOnly.Lookup("a"));
        Assert.True(sorted.Lookup("b").IsNothing());
        Assert.True(concurrent.Lookup("b").IsNothing());
        // The key exists, but its null value is answered like a missing key.
        Assert.True(withNull.Lookup("a").IsNothing());
    }

    [Fact]
    public void OrElse_with_a_factory_of_null_gives_null()
    {
        var absent = Maybe<string>.Nothing;

        string? value = absent.OrElse(() => null!);

        Assert.Null(value);
        Assert.Equal("x", "x".ToMaybe().OrElse(() => null!));
    }

    /// <summary>
    /// A factory that returns an exception means "throw this", even for Maybe&lt;object&gt; and
    /// Maybe&lt;Exception&gt;, where the exception would also fit as the value. Same checks that
    /// the very instance is thrown, not a wrapped copy.
    /// </summary>
    [Fact]
    public void OrElse_with_an_error_factory_still_throws_that_error_whatever_the_value_type()
    {
        var error = new InvalidOperationException("none");

        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => Maybe<string>.Nothing.OrElse(() => error)));
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => Maybe<object>.Nothing.OrElse(() => error)));
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => Maybe<Exception>.Nothing.OrElse(() => error)));
        Assert.Equal("kept", "kept".ToMaybe().OrElse(() => error));
        Assert.Equal("made", Maybe<string>.Nothing.OrElse(() => "made"));
    }

    [Fact]
    public void Plain_linq_select_over_a_list_of_maybes_maps_the_elements()
    {
        var list = new List<Maybe<int>> { 7.ToMaybe(), Maybe<int>.Nothing };

        // ToString fits both the Maybe and the int inside it. The text "<Nothing>" for the second
        // element shows that the lambda received the Maybe, as in plain LINQ.
        var texts = list.Select(m => m.ToString()).ToList();
        var query = (from m in list select m.HasValue).ToList();
        // Repeats the check with the interface as the static type, since overloads can bind
        // differently there than on List.
        IEnumerable<Maybe<int>> sequence = list;
        var same = sequence.Select(m => m).ToList();

        Assert.Equal(["7", "<Nothing>"], texts);
        Assert.Equal([true, false], query);
        Assert.Equal(list, same);
    }

    /// <summary>
    /// Multiplication is not defined on a Maybe, so this lambda fits only the overload that maps
    /// the held values and leaves absent ones absent.
    /// </summary>
    [Fact]
    public void A_selector_that_fits_only_the_value_still_maps_the_values()
    {
        var list = new List<Maybe<int>> { 7.ToMaybe(), Maybe<int>.Nothing };

        List<Maybe<int>> doubled = list.Select(x => x * 2).ToList();

        Assert.Equal([14.ToMaybe(), Maybe<int>.Nothing], doubled);
    }

    [Fact]
    public void OrElse_and_Or_with_a_null_mean_a_null_default_and_nothing()
    {
        // A bare null converts to any reference type, delegates included, so it must be taken as
        // the default value and not as a missing factory.
        string? orElse = Maybe<string>.Nothing.OrElse(null!);
        Maybe<string> or = Maybe<string>.Nothing.Or(null);
        object? objectOrElse = Maybe<object>.Nothing.OrElse(null!);
        Maybe<object> objectOr = Maybe<object>.Nothing.Or(null!);

        Assert.Null(orElse);
        Assert.True(or.IsNothing());
        Assert.Null(objectOrElse);
        Assert.True(objectOr.IsNothing());
        Assert.Equal("x", "x".ToMaybe().OrElse(null!));
        Assert.Equal("x".ToMaybe(), "x".ToMaybe().Or(null));
    }

    /// <summary>
    /// Anything converts to object, so with Maybe&lt;object&gt; a lambda or a Maybe could itself
    /// pass for the plain fallback. The expected 7 shows that the lambda was run and not returned,
    /// and the equal fallback shows that the Maybe was not wrapped in a second one.
    /// </summary>
    [Fact]
    public void On_a_maybe_of_object_a_lambda_is_still_a_factory_and_a_maybe_still_a_maybe()
    {
        var calls = 0;
        var fallback = ((object)"b").ToMaybe();

        Assert.Equal(7, Maybe<object>.Nothing.OrElse(() => 7));
        Assert.Equal(fallback, Maybe<object>.Nothing.Or(() => fallback));
        Assert.Equal(fallback, Maybe<object>.Nothing.Or(fallback));
        Assert.Equal("a", ((object)"a").ToMaybe().OrElse(() => ++calls));
        Assert.Equal(0, calls);
        Assert.Equal("made", Maybe<string>.Nothing.Or(() => "made".ToMaybe()).Value);
        Assert.Equal("value", Maybe<string>.Nothing.Or("value").Value);
    }
}
