/*
 * Checks how two Maybe values combine: Or falls back to a second one, Compose asks for the second
 * only if the first is present, and Flatten follows a chain of links until one is absent. The Node
 * record at the end serves as the chain for Flatten.
 */
namespace Vantor.Base.Utils.Tests;

public class MaybeCompositionsTests
{
    [Fact]
    public void Or_prefers_the_present_first_value()
    {
        var factoryCalls = 0;
        Func<Maybe<int>> factory = () =>
        {
            factoryCalls++;
            return 8.ToMaybe();
        };

        Assert.Equal(1, 1.ToMaybe().Or(2.ToMaybe()).Value);
        Assert.Equal(2, Maybe<int>.Nothing.Or(2.ToMaybe()).Value);
        Assert.Equal(1, 1.ToMaybe().Or(factory).Value);
        // Has to stand before the next line, which does run the factory; until here a present
        // value must have left it uncalled.
        Assert.Equal(0, factoryCalls);
        Assert.Equal(8, Maybe<int>.Nothing.Or(factory).Value);
        Assert.Equal(5, Maybe<int>.Nothing.Or(5).Value);
    }

    /// <summary>
    /// A plain fallback is turned into a Maybe, so null becomes nothing and not a present null.
    /// </summary>
    [Fact]
    public void Or_with_a_null_plain_fallback_is_nothing()
    {
        string? fallback = null;

        Assert.True(Maybe<string>.Nothing.Or(fallback).IsNothing());
    }

    [Fact]
    public void Compose_gives_the_second_only_when_the_first_is_present()
    {
        Assert.Equal("b", 1.ToMaybe().Compose("b".ToMaybe()).Value);
        Assert.True(Maybe<int>.Nothing.Compose("b".ToMaybe()).IsNothing());
    }

    /// <summary>
    /// The starting node is part of the result, and the walk ends where ToMaybe turns the root's
    /// null Parent into nothing.
    /// </summary>
    [Fact]
    public void Flatten_follows_the_parent_chain_start_first()
    {
        var leaf = new Node("leaf", new Node("mid", new Node("upper", new Node("root", null))));

        var names = leaf.ToMaybe().Flatten(n => n.Parent.ToMaybe()).Select(n => n.Name);
        var upper = leaf.ToMaybe().FlattenSelect(n => n.Parent.ToMaybe(), n => n.Name.ToUpperInvariant());

        Assert.Equal(["leaf", "mid", "upper", "root"], names);
        Assert.Equal(["LEAF", "MID", "UPPER", "ROOT"], upper);
        Assert.Empty(Maybe<Node>.Nothing.Flatten(n => n.Parent.ToMaybe()));
    }

    private sealed record Node(string Name, Node? Parent);
}
