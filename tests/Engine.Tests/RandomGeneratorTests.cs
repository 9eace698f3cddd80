using Engine.Core;

namespace Engine.Tests;

public sealed class RandomGeneratorTests
{
    /// <summary>
    /// The first outputs of the reference demo (<c>pcg32_srandom(42, 54)</c>, O'Neill's pcg-c-basic),
    /// as published with it: a seed means the same sequence on every runtime.
    /// </summary>
    [Fact]
    public void The_sequence_is_the_published_pcg32_one()
    {
        var generator = new RandomGenerator(42, 54);
        uint[] published = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        Assert.Equal(published, published.Select(_ => generator.NextUInt()).ToArray());

        // An int seed is the reference's initial state with the demo's stream.
        var fromInt = new RandomGenerator(42);
        Assert.Equal(published[0], fromInt.NextUInt());
    }

    [Fact]
    public void Reseeding_repeats_the_sequence_and_other_seeds_differ()
    {
        var generator = new RandomGenerator(7);
        var first = Enumerable.Range(0, 8).Select(_ => generator.NextUInt()).ToArray();
        generator.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => generator.NextUInt()).ToArray());
        Assert.Equal(7, generator.Seed);

        var negative = new RandomGenerator(-7);
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => negative.NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_draws_stay_in_their_range_and_reach_both_ends_of_a_small_one(int min, int max)
    {
        var generator = new RandomGenerator(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = generator.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
        Assert.Equal(5, generator.Range(5, 5));
        Assert.Equal(5, generator.Range(5, 2));
    }

    [Fact]
    public void Bounded_draws_are_even_across_the_residues()
    {
        // A bound just above a third of 2^32 is where a plain modulo is most uneven (the low third of
        // the residues would come out twice as often); the drawn-again values keep the counts level.
        var generator = new RandomGenerator(11);
        const uint bound = 0x55555556;
        var low = 0;
        const int draws = 30000;
        for (var i = 0; i < draws; i++)
            if (generator.NextBelow(bound) < bound / 2) low++;
        Assert.InRange(low, draws * 0.48, draws * 0.52);
    }

    [Fact]
    public void Unit_values_and_disc_points_stay_inside_and_fill_their_shapes()
    {
        var generator = new RandomGenerator(5);
        var quadrants = new int[4];
        var inner = 0;
        const int draws = 20000;
        for (var i = 0; i < draws; i++)
        {
            Assert.InRange(generator.Value, 0f, 1f);
            var p = generator.InsideUnitDisc();
            Assert.True(p.LengthSquared() <= 1f, $"{p} lies outside the unit disc");
            quadrants[(p.X >= 0 ? 1 : 0) + (p.Y >= 0 ? 2 : 0)]++;
            if (p.LengthSquared() <= 0.25f) inner++;
        }
        Assert.All(quadrants, q => Assert.InRange(q, draws * 0.23, draws * 0.27));
        // Uniform over the area: the disc of half the radius holds a quarter of the points.
        Assert.InRange(inner, draws * 0.23, draws * 0.27);
    }
}
