using System.Globalization;
using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The optional disease fields of a scenario and what they mean. A field at its default changes
/// nothing and draws no random number, so a scenario that leaves them alone runs exactly like the plain
/// contact epidemic: the same agents infected in the same frames from the same seed.
/// <list type="bullet">
/// <item><c>InfectionChance</c> (0..1, default 1): the chance that a contact with an infectious agent infects.</item>
/// <item><c>IncubationSeconds</c> (default 0): how long a newly infected agent is exposed (infected, not
/// yet infectious) before it passes the infection on; its healing time starts when it becomes infectious.</item>
/// <item><c>FatalityShare</c> (0..1, default 0): the chance that an agent dies at the end of its illness.</item>
/// <item><c>HospitalCapacity</c> (share of the population, default none): while more agents than that are
/// infectious, the chance of dying is multiplied by <c>OverCapacityFactor</c> (default 2).</item>
/// <item><c>ImmuneShare</c> (0..1, default 0): the share of agents that start immune and are never infected.</item>
/// </list>
/// </summary>
public static class DiseaseRules
{
    public const float DefaultOverCapacityFactor = 2f;

    /// <summary>Beyond this a factor stops meaning anything: every death chance is 1 already at a hundredth.</summary>
    public const float MaxOverCapacityFactor = 100f;

    /// <summary>How much of a dead agent still shows: enough to see where it fell, little enough to read past.</summary>
    public const float DeadAlpha = 0.28f;

    /// <summary>The dead in the graph, the counters and (faded) in the container: a grey that none of the other groups uses.</summary>
    public static readonly Color DeadColor = new(0.42f, 0.43f, 0.47f, 1f);

    /// <summary>Exposed agents carry the infected colour turned toward a warm yellow: still the infection, visibly not yet the illness.</summary>
    private static readonly Color ExposedTint = new(1f, 0.82f, 0.35f, 1f);
    private const float ExposedTintShare = 0.5f;

    public static bool UsesInfectionChance(SimulationConfig config) => config.InfectionChance < 1f;

    public static bool UsesIncubation(SimulationConfig config) => config.IncubationSeconds > 0f;

    public static bool UsesDeaths(SimulationConfig config) => config.FatalityShare > 0f;

    public static bool UsesImmunity(SimulationConfig config) => config.ImmuneShare > 0f;

    public static bool UsesHospitalCapacity(SimulationConfig config) => config.HospitalCapacity is not null;

    /// <summary>Whether any disease option differs from its default, that is whether agents need the half's rules at all.</summary>
    public static bool UsesAny(SimulationConfig config) =>
        UsesInfectionChance(config) || UsesIncubation(config) || UsesDeaths(config) || UsesImmunity(config);

    /// <summary>The colour of an exposed agent and of its band, derived from the scenario's infected colour.</summary>
    public static Color ExposedColor(Color infectedColor)
    {
        var mixed = Color.Lerp(infectedColor, ExposedTint, ExposedTintShare);
        return new Color(mixed.R, mixed.G, mixed.B, infectedColor.A);
    }

    /// <summary>
    /// How many agents start immune: the population times the share in 32-bit floating point, truncated
    /// like the static count, and never the first case, without which there would be no epidemic to watch.
    /// </summary>
    public static long ImmuneCount(SimulationConfig config)
    {
        if (!UsesImmunity(config) || config.actorCount <= 1) return 0;
        var count = (long)(config.actorCount * config.ImmuneShare);
        return Math.Min(count, config.actorCount - 1);
    }

    /// <summary>The infectious count above which the hospitals are over capacity; none without a capacity.</summary>
    public static double? CapacityCount(SimulationConfig config) =>
        config.HospitalCapacity is { } share ? share * (double)config.actorCount : null;

    /// <summary>The chance that an agent ending its illness dies while <paramref name="infectiousCount"/> agents are infectious.</summary>
    public static float DeathChance(SimulationConfig config, long infectiousCount)
    {
        var chance = config.FatalityShare;
        if (CapacityCount(config) is { } capacity && infectiousCount > capacity) chance *= config.OverCapacityFactor;
        return Math.Clamp(chance, 0f, 1f);
    }

    /// <summary>Refuses disease fields out of range and combinations in which a field could have no effect.</summary>
    public static void Validate(SimulationConfig config)
    {
        RequireShare(config.InfectionChance, "infectionChance");
        var incubation = config.IncubationSeconds;
        if (!(incubation == 0f || (incubation >= SimulationConfig.MinSeconds && incubation <= SimulationConfig.MaxSeconds)))
            throw Refused("incubationSeconds",
                $"must be 0 or lie between {Format(SimulationConfig.MinSeconds)} and {Format(SimulationConfig.MaxSeconds)} seconds", incubation);
        RequireShare(config.FatalityShare, "fatalityShare");
        if (config.HospitalCapacity is { } capacity)
        {
            RequireShare(capacity, "hospitalCapacity");
            if (!UsesDeaths(config))
                throw new AssetException($"field 'hospitalCapacity' needs a 'fatalityShare' above 0: without deaths a capacity changes nothing.");
        }
        var factor = config.OverCapacityFactor;
        if (!(factor >= 1f && factor <= MaxOverCapacityFactor))
            throw Refused("overCapacityFactor", $"must lie between 1 and {Format(MaxOverCapacityFactor)}", factor);
        if (factor != DefaultOverCapacityFactor && !UsesHospitalCapacity(config))
            throw new AssetException($"field 'overCapacityFactor' needs a 'hospitalCapacity': without one no agent is ever over capacity.");
        RequireShare(config.ImmuneShare, "immuneShare");
    }

    private static void RequireShare(float value, string field)
    {
        if (!(value >= 0f && value <= 1f)) throw Refused(field, "must lie between 0 and 1", value);
    }

    private static AssetException Refused(string field, string rule, float value) =>
        new($"field '{field}' {rule} (is {Format(value)}).");

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
