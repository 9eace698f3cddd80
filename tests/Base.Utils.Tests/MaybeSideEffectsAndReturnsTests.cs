/*
 * Checks the side-effect and unwrapping calls of Maybe<T>: which delegate runs for a present or an
 * absent value, how often, and what the call gives back. The tests push present values, built with
 * ToMaybe, and absent ones, taken from Maybe<T>.Nothing, through the same calls and compare a log,
 * a counter or the returned value. Each test builds its own state, so they can run in any order.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeSideEffectsAndReturnsTests
{
    [Fact]
    public void Do_runs_only_when_present_and_chains()
    {
        var seen = new List<int>();

        var result = 2.ToMaybe().Do(seen.Add).Do(x => seen.Add(x * 10));
        // Writes to the same list as the chain above, so a delegate run for the absent value would
        // add a third entry.
        Maybe<int>.Nothing.Do(seen.Add);

        Assert.Equal([2, 20], seen);
        Assert.Equal(2.ToMaybe(), result);
    }

    [Fact]
    public void Disposing_through_do_keeps_the_handle()
    {
        var handle = new CountingDisposable();
        // The cast makes T the interface, and Assert.Same below then checks that Do hands back the
        // same reference after disposing it.
        var field = ((IDisposable)handle).ToMaybe();

        var after = field.Do(d => d.Dispose());

        Assert.Equal(1, handle.Count);
        Assert.Same(handle, after.Value);
    }

    [Theory]
    [InlineData(true, "some:1")]
    [InlineData(false, "none")]
    public void Match_runs_exactly_one_branch(bool present, string expected)
    {
        var m = present ? 1.ToMaybe() : Maybe<int>.Nothing;
        var log = new List<string>();

        var back = m.Match(x => log.Add($"some:{x}"), () => log.Add("none"));

        Assert.Equal([expected], log);
        Assert.Equal(m, back);
    }

    [Fact]
    public void DoWhenAbsent_runs_only_when_absent()
    {
        var calls = 0;

        1.ToMaybe().DoWhenAbsent(() => calls++);
        // The unequal steps tell the outcomes apart: 1 means only the present case ran, 11 both,
        // 10 only the absent one.
        Maybe<int>.Nothing.DoWhenAbsent(() => calls += 10);

        Assert.Equal(10, calls);
    }

    [Fact]
    public void OrElse_with_error_factory_throws_that_very_error_only_when_absent()
    {
        var error = new ArgumentException("missing");
        var made = 0;
        Func<Exception> factory = () =>
        {
            made++;
            return error;
        };

        Assert.Equal(3, 3.ToMaybe().OrElse(factory));
        Assert.Equal(0, made);
        var thrown = Assert.Throws<ArgumentException>(() => Maybe<int>.Nothing.OrElse(factory));
        // Reference equality shows that the exception from the factory is thrown itself, neither
        // wrapped nor copied.
        Assert.Same(error, thrown);
    }

    [Fact]
    public void OrElse_falls_back_to_a_plain_or_lazy_default()
    {
        var made = 0;
        Func<string> fallback = () =>
        {
            made++;
            return "made";
        };

        Assert.Equal("a", "a".ToMaybe().OrElse("b"));
        Assert.Equal("b", Maybe<string>.Nothing.OrElse("b"));
        Assert.Equal("a", "a".ToMaybe().OrElse(fallback));
        // Checked before the absent case runs the factory, so zero proves that a present value
        // never asks for its fallback.
        Assert.Equal(0, made);
        Assert.Equal("made", Maybe<string>.Nothing.OrElse(fallback));
        Assert.Equal(1, made);
    }

    [Fact]
    public void OrElseDefault_and_ReturnToString()
    {
        Assert.Equal(0, Maybe<int>.Nothing.OrElseDefault());
        Assert.Null(Maybe<string>.Nothing.OrElseDefault());
        Assert.Equal(9, 9.ToMaybe().OrElseDefault());
        Assert.Equal("12", 12.ToMaybe().ReturnToString("-"));
        Assert.Equal("-", Maybe<int>.Nothing.ReturnToString("-"));
    }

    [Fact]
    public void Presence_tests_and_NothingOf()
    {
        Assert.True(1.ToMaybe().IsSomething());
        Assert.False(1.ToMaybe().IsNothing());
        Assert.True(Maybe<int>.Nothing.IsNothing());

        // The inputs 5 and "x" only supply the type; both results are absent although both inputs
        // hold a value.
        Maybe<int> fromMaybe = 5.ToMaybe().NothingOf();
        Maybe<string> fromPlain = "x".NothingOf();
        Assert.True(fromMaybe.IsNothing());
        Assert.True(fromPlain.IsNothing());
    }

    private sealed class CountingDisposable : IDisposable
    {
        public int Count { get; private set; }

        public void Dispose() => Count++;
    }
}
