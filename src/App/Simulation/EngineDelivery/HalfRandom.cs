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
    private static readonly RuntimeLocal<bool> RebuildHooked = new(() => false);

    /// <summary>
    /// From now on every half built in this world draws from its own generator seeded with
    /// <paramref name="seed"/>. Call it before the simulation scene loads.
    /// </summary>
    public static void UsePaired(int seed)
    {
        PairedSeed.Value = seed;
        if (RebuildHooked.Value) return;
        RebuildHooked.Value = true;
        var runtime = Runtime.Current;
        runtime.Scenes.SceneLoaded += _ => RebuildHalves(runtime);
    }

    public static bool IsPaired => PairedSeed.Value is not null;

    /// <summary>A half's own generator in a paired run; none (the shared one) otherwise.</summary>
    public static RandomGenerator? ForNewHalf() => PairedSeed.Value is { } seed ? new RandomGenerator(seed) : null;

    /// <summary>
    /// A half's view builds its first population while the scene is being created, before the half's
    /// agent manager has made its own generator, so that population comes from the shared one. Once
    /// every object of the scene is up, setting each side's scenario again rebuilds both halves from
    /// their own generators, in the frame the scene loaded, before any physics step has moved an agent.
    /// </summary>
    private static void RebuildHalves(Runtime runtime)
    {
        runtime.MakeCurrent();
        if (PairedSeed.Value is null || Engine.Core.Object.FindObjectsOfType<EngineSimulationView>().Length == 0) return;
        var service = ServiceLocator.SimulationService();
        service.SetSimulationConfig(true, service.LeftSideConfig);
        service.SetSimulationConfig(false, service.RightSideConfig);
    }
}
