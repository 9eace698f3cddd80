namespace Vantor.Base.Utils.Tests;

public class MaybeWrappersAndBooleanTests
{
    [Fact]
    public void CatcherSwallowsOnlyItsErrorTypeAndItsDescendants()
    {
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
    public void CatcherTurnsANullResultIntoNothing()
    {
        var f = MaybeFunctionalWrappers.Catcher<int, string?, Exception>(_ => null);

        Assert.True(f(1).IsNothing());
    }

    [Fact]
    public void WrapAnswersNothingOnFailureAndForAFoundNull()
    {
        var d = new Dictionary<string, string?> { ["a"] = "A", ["n"] = null };
        var lookup = MaybeFunctionalWrappers.Wrap<string, string?>(d.TryGetValue);

        Assert.Equal("A", lookup("a").Value);
        Assert.True(lookup("n").IsNothing());
        Assert.True(lookup("missing").IsNothing());
    }

    [Fact]
    public void LookupAnswersNothingForMissingKeysAndNullValues()
    {
        var d = new Dictionary<string, string?> { ["a"] = "A", ["n"] = null };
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
    public void ThenBuildsAValueOnlyWhenTheConditionHolds()
    {
        var made = 0;
        Func<string> factory = () =>
        {
            made++;
            return "v";
        };

        Assert.True(false.Then(factory).IsNothing());
        Assert.Equal(0, made);
        Assert.Equal("v", true.Then(factory).Value);
        Assert.Equal(1, made);
        Assert.Equal(3, true.Then(3).Value);
        Assert.True(false.Then(3).IsNothing());
        Assert.True(true.Then((string?)null).IsNothing());
    }

    public static TheoryData<Maybe<bool>, string> Conditions => new()
    {
        { true.ToMaybe(), "then" },
        { false.ToMaybe(), "else" },
        { Maybe<bool>.Nothing, "else" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void DoWhenTrueTreatsAbsentAsFalse(Maybe<bool> condition, string expected)
    {
        var withElse = new List<string>();
        var withoutElse = new List<string>();

        condition.DoWhenTrue(() => withElse.Add("then"), () => withElse.Add("else"));
        condition.DoWhenTrue(() => withoutElse.Add("then"));

        Assert.Equal([expected], withElse);
        Assert.Equal(expected == "then" ? ["then"] : [], withoutElse);
    }
}
