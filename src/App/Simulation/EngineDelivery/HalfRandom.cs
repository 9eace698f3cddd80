using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// Where a half draws its random numbers from. Normally both halves share the world's generator; in a
/// paired run each half gets a generator of its own seeded alike, so that two halves with the same
/// population start from the same positions, directions and first case and only the scenarios differ.
/// </summary>
public static class HalfRandom
{
    private static readonly RuntimeLocal<int?> PairedSeed = new();

    /// <summary>
    /// From now on every half built in this world draws from its own generator seeded with
    /// <paramref name="seed"/>. Call it before the simulation scene loads.
    /// </summary>
    public static void UsePaired(int seed) => PairedSeed.Value = seed;

    public static bool IsPaired => PairedSeed.Value is not null;

    /// <summary>A half's own generator in a paired run; none (the shared one) otherwise.</summary>
    public static RandomGenerator? ForNewHalf() => PairedSeed.Value is { } seed ? new RandomGenerator(seed) : null;
}
