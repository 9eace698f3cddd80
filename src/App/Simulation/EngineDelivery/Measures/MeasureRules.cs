using System.Globalization;
using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery.Measures;

/// <summary>
/// The optional measures of a scenario and what they mean. A measure at its default changes nothing and
/// draws no random number, so a scenario that leaves them alone runs exactly as without them.
/// <list type="bullet">
/// <item><c>MaskShare</c> (0..1, default 0) and <c>MaskFactor</c> (0..1, default 1): that share of the agents wears
/// a mask; a contact in which one of the two wears one infects with the chance times the factor, times
/// its square when both do.</item>
/// <item><c>VaccinationStartSeconds</c> (default 0), <c>VaccinationsPerSecond</c> (share of the population per
/// second, default 0: no campaign) and <c>VaccineEfficacy</c> (0..1, default 1): from the start time on, healthy
/// agents are vaccinated in a random order at that rate, and each becomes immune with the efficacy.</item>
/// <item><c>DetectionShare</c> (0..1, default 0) and <c>DetectionDelaySeconds</c> (default 0): that share of the
/// agents that become infectious is detected after the delay and moved into the half's quarantine box,
/// which it leaves where it came from once healed.</item>
/// <item><c>HubShare</c> (0..1, default 0) and <c>HubEverySeconds</c> (default 10): that share of the moving agents
/// walks to a small square in the middle of the half once every period, stays a moment and leaves in a
/// random direction.</item>
/// </list>
/// </summary>
public static class MeasureRules
{
    public const float DefaultHubEverySeconds = 10f;

    /// <summary>How long a visitor stays on the meeting place.</summary>
    public const float HubStaySeconds = 1f;

    /// <summary>The quarantine box: its share of the container's width and height, in the top right corner.</summary>
    public const float QuarantineWidthShare = 0.26f;
    public const float QuarantineHeightShare = 0.34f;

    /// <summary>The box's own walls, as thick as the lockdown barrier's collider.</summary>
    public const float QuarantineWallThickness = 0.05f;

    /// <summary>The meeting place: its side as a share of the container's height.</summary>
    public const float HubSizeShare = 0.14f;

    public static bool UsesMasks(SimulationConfig config) => config.MaskShare > 0f && config.MaskFactor < 1f;

    public static bool UsesVaccination(SimulationConfig config) => config.VaccinationsPerSecond > 0f;

    public static bool UsesQuarantine(SimulationConfig config) => config.DetectionShare > 0f;

    public static bool UsesHub(SimulationConfig config) => config.HubShare > 0f;

    /// <summary>Whether any measure is in force, that is whether the half needs its measures at all.</summary>
    public static bool UsesAny(SimulationConfig config) =>
        UsesMasks(config) || UsesVaccination(config) || UsesQuarantine(config) || UsesHub(config);

    /// <summary>How many agents wear a mask: the population times the share, truncated like the static count.</summary>
    public static long MaskCount(SimulationConfig config) => UsesMasks(config) ? Math.Min((long)(config.actorCount * config.MaskShare), config.actorCount) : 0;

    /// <summary>How many agents visit the meeting place, among the moving ones.</summary>
    public static long HubCount(SimulationConfig config, long movingCount) =>
        UsesHub(config) ? Math.Min((long)(movingCount * config.HubShare), movingCount) : 0;

    /// <summary>The factor on a contact's chance for the number of masks (0, 1 or 2) in it.</summary>
    public static float MaskContactFactor(SimulationConfig config, int masks) => masks switch
    {
        <= 0 => 1f,
        1 => config.MaskFactor,
        _ => config.MaskFactor * config.MaskFactor,
    };

    /// <summary>Refuses measure fields out of range; a bad value stops the file from loading.</summary>
    public static void Validate(SimulationConfig config)
    {
        RequireShare(config.MaskShare, "maskShare");
        RequireShare(config.MaskFactor, "maskFactor");
        RequireZeroOrSeconds(config.VaccinationStartSeconds, "vaccinationStartSeconds");
        RequireShare(config.VaccinationsPerSecond, "vaccinationsPerSecond");
        RequireShare(config.VaccineEfficacy, "vaccineEfficacy");
        RequireShare(config.DetectionShare, "detectionShare");
        RequireZeroOrSeconds(config.DetectionDelaySeconds, "detectionDelaySeconds");
        RequireShare(config.HubShare, "hubShare");
        var every = config.HubEverySeconds;
        if (!(every >= SimulationConfig.MinSeconds && every <= SimulationConfig.MaxSeconds))
            throw Refused("hubEverySeconds",
                $"must lie between {Format(SimulationConfig.MinSeconds)} and {Format(SimulationConfig.MaxSeconds)} seconds", every);
    }

    private static void RequireShare(float value, string field)
    {
        if (!(value >= 0f && value <= 1f)) throw Refused(field, "must lie between 0 and 1", value);
    }

    private static void RequireZeroOrSeconds(float value, string field)
    {
        if (!(value == 0f || (value >= SimulationConfig.MinSeconds && value <= SimulationConfig.MaxSeconds)))
            throw Refused(field, $"must be 0 or lie between {Format(SimulationConfig.MinSeconds)} and {Format(SimulationConfig.MaxSeconds)} seconds", value);
    }

    private static AssetException Refused(string field, string rule, float value) => new($"field '{field}' {rule} (is {Format(value)}).");

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
