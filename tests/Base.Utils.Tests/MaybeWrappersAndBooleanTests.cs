/*
 * Checks the helpers that turn throwing functions, try-style methods, dictionary lookups and
 * booleans into Maybe<T>. They share one rule: a null result counts as absent, just like a caught
 * error, a missing key or a false condition. DoWhenTrue goes the other way and consumes a
 * Maybe<bool>, treating absent as false.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeWrappersAndBooleanTests
{
    [Fact]
    public void Catcher_swallows_only_its_error_type_and_its_descendants()
    {
        // The type arguments are input, result and caught error. ArgumentNullException derives
        // from ArgumentException, so the null input tests a descendant, while "boom" raises an
        // unrelated type that must reach the caller.
        var parse = MaybeFunctionalWrappers.Catcher<string?, int, ArgumentException>(s => s switch
        {
            null => throw new ArgumentNullException(nameof(s)),
            "bad" => throw new ArgumentException("bad"),
            "boom" => throw new InvalidOperationException("boom"),
            _ => int.Parse(s),
        });

        Assert.Equal(42, parse("42").Value);
        Assert.True(parse("bad").IsNothing());
        Assert.True(parse(null).IsNothing());
        var passed = Assert.Throws<InvalidOperationException>(() => parse("boom"));
        Assert.Equal("boom", passed.Message);
    }

    [Fact]
    public void Catcher_turns_a_null_result_into_nothing()
    {
        var f = MaybeFunctionalWrappers.Catcher<int, string?, Exception>(_ => null);

        Assert.True(f(1).IsNothing());
    }

    [Fact]
    public void Wrap_answers_nothing_on_failure_and_for_a_found_null()
    {
        var d = new Dictionary<string, string?> { ["a"] = "A", ["n"] = null };
        // For "n" TryGetValue returns true with a null value, so Wrap has to look at the value as
        // well as at the returned flag.
        var lookup = MaybeFunctionalWrappers.Wrap<string, string?>(d.TryGetValue);

        Assert.Equal("A", lookup("a").Value);
        Assert.True(lookup("n").IsNothing());
        Assert.True(lookup("missing").IsNothing());
    }

    [Fact]
    public void Lookup_answers_nothing_for_missing_keys_and_null_values()
    {
        var d = new Dictionary<string, string?> { ["a"] = "A", ["n"] = null };
        // The same dictionary is seen through three static types, because the compiler picks the
        // Lookup to call from the static type.
        IDictionary<string, string?> asInterface = d;
        IReadOnlyDictionary<string, string?> asReadOnly = d;

        Assert.Equal("A", d.Lookup("a").Value);
        Assert.True(d.Lookup("n").IsNothing());
        Assert.True(d.Lookup("missing").IsNothing());
        Assert.Equal("A", asInterface.Lookup("a").Value);
        Assert.True(asInterface.Lookup("missing").IsNothing());
        Assert.True(asReadOnly.Lookup("n").IsNothing());
    }

    [Fact]
    public void Then_builds_a_value_only_when_the_condition_holds()
    {
        var made = 0;
        Func<string> factory = () =>
        {
            made++;
            return "v";
        };

        Assert.True(false.Then(factory).IsNothing());
        // Still zero after the false case, which shows that the factory is skipped and not merely
        // its result dropped.
        Assert.Equal(0, made);
        Assert.Equal("v", true.Then(factory).Value);
        Assert.Equal(1, made);
        Assert.Equal(3, true.Then(3).Value);
        Assert.True(false.Then(3).IsNothing());
        // The cast gives the bare null a type; the condition holds, yet the result is absent
        // because the value is null.
        Assert.True(true.Then((string?)null).IsNothing());
    }

    /// <summary>
    /// Covers the three states of a Maybe&lt;bool&gt;; present false and absent must both lead to
    /// the else action.
    /// </summary>
    public static TheoryData<Maybe<bool>, string> Conditions => new()
    {
        { true.ToMaybe(), "then" },
        { false.ToMaybe(), "else" },
        { Maybe<bool>.Nothing, "else" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void DoWhenTrue_treats_absent_as_false(Maybe<bool> condition, string expected)
    {
        var withElse = new List<string>();
        var withoutElse = new List<string>();

        condition.DoWhenTrue(() => withElse.Add("then"), () => withElse.Add("else"));
        // Without an else action, false and absent do nothing, so the list stays empty for two of
        // the three cases.
        condition.DoWhenTrue(() => withoutElse.Add("then"));

        Assert.Equal([expected], withElse);
        Assert.Equal(expected == "then" ? ["then"] : [], withoutElse);
    }
}
