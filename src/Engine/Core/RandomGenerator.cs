using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A seedable generator with the draws game code makes. Same seed, same sequence, on every .NET version
/// and machine: the sequence is PCG32 (the XSH-RR output of a 64-bit linear congruential state, O'Neill
/// 2014), computed with integer arithmetic only, and every draw below is built from it with IEEE basic
/// arithmetic (no platform sine, cosine or logarithm), so a seed repeats a run bit for bit anywhere.
/// </summary>
public sealed class RandomGenerator
{
    /// <summary>The LCG multiplier of the reference implementation.</summary>
    private const ulong Multiplier = 6364136223846793005UL;

    /// <summary>
    /// The stream every generator of ours uses (the reference demo's sequence 54); one stream is enough,
    /// runs differ by their seeds.
    /// </summary>
    public const ulong DefaultStream = 54;

    /// <summary>1 / (2^24 - 1): a 24-bit draw scaled so that both 0 and 1 can come out.</summary>
    private const double UnitScale = 1.0 / ((1 << 24) - 1);

    private ulong state;
    private ulong increment;

    public RandomGenerator(int seed)
    {
        Reseed(seed);
    }

    /// <summary>A generator seeded exactly as the reference's <c>pcg32_srandom(initState, initSequence)</c>.</summary>
    public RandomGenerator(ulong initState, ulong initSequence)
    {
        SeedState(initState, initSequence);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        // The int's bits as they are: negative seeds give sequences of their own.
        SeedState((ulong)(uint)seed, DefaultStream);
    }

    private void SeedState(ulong initState, ulong initSequence)
    {
        state = 0;
        increment = (initSequence << 1) | 1UL;
        NextUInt();
        state += initState;
        NextUInt();
    }

    /// <summary>The next 32 bits of the sequence.</summary>
    public uint NextUInt()
    {
        var old = state;
        state = unchecked(old * Multiplier + increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rotation);
    }

    /// <summary>An unbiased integer in [0, bound) for a bound of at least 1 (the reference's bounded draw).</summary>
    public uint NextBelow(uint bound)
    {
        // Values below the threshold would make the low residues more likely; they are drawn again.
        var threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            var r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)((NextUInt() >> 8) * UnitScale);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max), or min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : (int)(min + (long)NextBelow((uint)((long)max - min)));

    /// <summary>
    /// A point uniformly inside the unit disc, by rejection from the square around it (on average 1.27
    /// pairs of draws), which needs no trigonometry.
    /// </summary>
    public Vector2 InsideUnitDisc()
    {
        while (true)
        {
            var x = Range(-1f, 1f);
            var y = Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }
}
