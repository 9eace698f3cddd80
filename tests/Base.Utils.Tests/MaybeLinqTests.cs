/*
 * Exercises Maybe through LINQ, in query syntax and as direct calls. An absent value or a failed
 * condition makes the whole query absent, and a selector that returns null does the same. Counters
 * inside the lambdas prove that functions are not run when there is no value to give them.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeLinqTests
{
    [Fact]
    public void QuerySyntax_combines_present_values()
    {
        // Goes through SelectMany, Where and Select in one query: 2 < 3 holds, c is 6, and 2 + 3 +
        // 6 = 11.
        var sum =
            from a in 2.ToMaybe()
            from b in 3.ToMaybe()
            where a < b
            let c = a * b
            select a + b + c;

        var blocked =
            from a in 2.ToMaybe()
            from b in Maybe<int>.Nothing
            select a + b;

        var filtered =
            from a in 5.ToMaybe()
            where a < 3
            select a;

        Assert.Equal(11, sum.Value);
        Assert.True(blocked.IsNothing());
        Assert.True(filtered.IsNothing());
    }

    [Fact]
    public void Select_turns_a_null_result_into_nothing_and_skips_absent_values()
    {
        var calls = 0;

        // The cast gives the lambda a result type, which a bare null could not.
        var toNull = "a".ToMaybe().Select(_ => (string?)null);
        var skipped = Maybe<string>.Nothing.Select(s =>
        {
            calls++;
            return s.Length;
        });

        Assert.True(toNull.IsNothing());
        Assert.True(skipped.IsNothing());
        Assert.Equal(0, calls);
        Assert.Equal(1, "a".ToMaybe().Select(s => s.Length).Value);
    }

    [Fact]
    public void Where_does_not_call_its_predicate_when_absent()
    {
        var calls = 0;

        var result = Maybe<int>.Nothing.Where(_ =>
        {
            calls++;
            return true;
        });

        Assert.True(result.IsNothing());
        Assert.Equal(0, calls);
        Assert.Equal(4, 4.ToMaybe().Where(x => x > 3).Value);
    }

    /// <summary>
    /// The counter serves as the result too: the value 1 from the absent case shows that the
    /// fallback ran, and ran once. The zero check has to come before it.
    /// </summary>
    [Fact]
    public void SelectOrElse_runs_exactly_one_function()
    {
        var elseCalls = 0;

        Assert.Equal(6, 3.ToMaybe().SelectOrElse(x => x * 2, () => ++elseCalls));
        Assert.Equal(0, elseCalls);
        Assert.Equal(1, Maybe<int>.Nothing.SelectOrElse(x => x * 2, () => ++elseCalls));
    }

    [Fact]
    public void SelectMany_and_SelectMaybe()
    {
        Assert.Equal("3", 3.ToMaybe().SelectMany(x => x.ToString().ToMaybe()).Value);
        Assert.True(3.ToMaybe().SelectMany(_ => Maybe<string>.Nothing).IsNothing());
        // Both steps are present here; the null from the result selector alone makes the answer
        // nothing.
        Assert.True(3.ToMaybe().SelectMany(x => x.ToMaybe(), (_, _) => (string?)null).IsNothing());
        // The second function receives both values, 3 and 4.
        Assert.Equal(7, 3.ToMaybe().SelectMaybe(x => 4.ToMaybe(), (a, b) => a + b).Value);
        Assert.True(Maybe<int>.Nothing.SelectMaybe(x => x.ToMaybe()).IsNothing());
    }
}
