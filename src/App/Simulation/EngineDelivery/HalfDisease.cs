using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The disease options of one half as its agents apply them: the scenario, the half's generator (none
/// means the world's shared one) and the half's current infectious count. Only a half whose scenario
/// uses an option gets one; without it agents follow the plain contact rule and draw nothing.
/// </summary>
public sealed class HalfDisease
{
    private readonly RandomGenerator? random;
    private readonly Func<long> infectiousCount;

    public HalfDisease(SimulationConfig config, RandomGenerator? random, Func<long> infectiousCount)
    {
        Config = config;
        this.random = random;
        this.infectiousCount = infectiousCount;
    }

    public SimulationConfig Config { get; }

    public float IncubationSeconds => Config.IncubationSeconds;

    /// <summary>
    /// Whether a contact with an infectious agent infects, its chance times <paramref name="factor"/> (the
    /// masks worn in it). Draws only when the chance is neither 0 nor 1.
    /// </summary>
    public bool ContactInfects(float factor = 1f)
    {
        var chance = Config.InfectionChance * factor;
        if (chance >= 1f) return true;
        if (chance <= 0f) return false;
        return Draw() < chance;
    }

    /// <summary>Whether an agent at the end of its illness dies now. Draws only when the chance is neither 0 nor 1.</summary>
    public bool IllnessEndsInDeath()
    {
        if (!DiseaseRules.UsesDeaths(Config)) return false;
        var chance = DiseaseRules.DeathChance(Config, infectiousCount());
        if (chance >= 1f) return true;
        if (chance <= 0f) return false;
        return Draw() < chance;
    }

    private float Draw() => random?.Value ?? Engine.Core.Random.Value;
}
