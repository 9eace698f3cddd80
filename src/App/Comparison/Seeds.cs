namespace Vantor.App.Comparison;

/// <summary>Seeds derived from one base seed, the same on every machine and for every worker count.</summary>
public static class Seeds
{
    /// <summary>The seed of run <paramref name="index"/> of an ensemble (a SplitMix64 step of the base seed).</summary>
    public static int ForRun(int baseSeed, int index)
    {
        var z = unchecked((ulong)(uint)baseSeed * 0x9E3779B97F4A7C15UL + (ulong)(index + 1) * 0xBF58476D1CE4E5B9UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>A fresh seed for a run the user did not seed.</summary>
    public static int Fresh() => System.Random.Shared.Next(0, int.MaxValue);
}
