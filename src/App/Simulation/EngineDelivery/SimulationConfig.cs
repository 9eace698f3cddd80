using System.Text.Json.Serialization;
using Engine.Core;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// One scenario of a half: looks, population, motion, cure time, lockdown and margins. Records are
/// data assets shared by reference; the custom settings edit one in place. A stored record is checked
/// when it is loaded, so a broken file stops the app before anything is built from it. Unknown fields
/// are refused too: a misspelt name would otherwise quietly fall back to its default.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SimulationConfig : DataAsset, IValidatedAsset
{
    /// <summary>The largest population a half takes; beyond it a run could no longer keep a usable frame rate.</summary>
    public const long MaxActorCount = 5000;

    /// <summary>
    /// Every time field lies between these: below a hundredth of a second a timer is shorter than a
    /// frame, and above a day the timers and graphs built from the field would overflow their clocks.
    /// </summary>
    public const float MinSeconds = 0.01f;
    public const float MaxSeconds = 86_400f;

    public Color normalColor;
    public Color infectedColor;
    public Color curedColor;
    public float simulationTimeInSeconds = 40f;
    public long actorCount = 50;
    public float actorSize = 1f;
    public float actorSpeed = 1f;
    public float actorSecondsToGetCured = 8f;
    public bool hasLockdown;
    public float lockdownHeight = 0.3f;
    public float lockdownSeconds = 10f;
    public float lockdownSecondsToOpen = 6f;
    public float staticPercentage;
    public float containerBottomMargin = 0.2f;

    // Disease options. Their defaults are the plain contact epidemic: every contact infects, nobody is
    // exposed first, nobody dies, nobody starts immune; see DiseaseRules for what each one changes.
    [JsonPropertyName("infectionChance")]
    public float InfectionChance = 1f;
    [JsonPropertyName("incubationSeconds")]
    public float IncubationSeconds;
    [JsonPropertyName("fatalityShare")]
    public float FatalityShare;
    [JsonPropertyName("hospitalCapacity")]
    public float? HospitalCapacity;
    [JsonPropertyName("overCapacityFactor")]
    public float OverCapacityFactor = DiseaseRules.DefaultOverCapacityFactor;
    [JsonPropertyName("immuneShare")]
    public float ImmuneShare;

    // Measures a community takes; their defaults take none. See MeasureRules.
    [JsonPropertyName("maskShare")]
    public float MaskShare;
    [JsonPropertyName("maskFactor")]
    public float MaskFactor = 1f;
    [JsonPropertyName("vaccinationStartSeconds")]
    public float VaccinationStartSeconds;
    [JsonPropertyName("vaccinationsPerSecond")]
    public float VaccinationsPerSecond;
    [JsonPropertyName("vaccineEfficacy")]
    public float VaccineEfficacy = 1f;
    [JsonPropertyName("detectionShare")]
    public float DetectionShare;
    [JsonPropertyName("detectionDelaySeconds")]
    public float DetectionDelaySeconds;
    [JsonPropertyName("hubShare")]
    public float HubShare;
    [JsonPropertyName("hubEverySeconds")]
    public float HubEverySeconds = Measures.MeasureRules.DefaultHubEverySeconds;

    public void Validate()
    {
        RequireSeconds(simulationTimeInSeconds, nameof(simulationTimeInSeconds));
        if (actorCount < 0) throw new AssetException($"field '{nameof(actorCount)}' must not be negative (is {actorCount}).");
        if (actorCount > MaxActorCount)
            throw new AssetException($"field '{nameof(actorCount)}' must not exceed {MaxActorCount} agents per half (is {actorCount}).");
        RequirePositive(actorSize, nameof(actorSize), MaxActorSize, "world units");
        RequirePositive(actorSpeed, nameof(actorSpeed), MaxActorSpeed, "world units per second");
        RequireSeconds(actorSecondsToGetCured, nameof(actorSecondsToGetCured));
        RequireShare(lockdownHeight, nameof(lockdownHeight));
        RequireSeconds(lockdownSeconds, nameof(lockdownSeconds));
        RequireSeconds(lockdownSecondsToOpen, nameof(lockdownSecondsToOpen));
        RequireShare(staticPercentage, nameof(staticPercentage));
        RequireShare(containerBottomMargin, nameof(containerBottomMargin));
        CrowdingLimit.Check(this);
        DiseaseRules.Validate(this);
        Measures.MeasureRules.Validate(this);
    }

    /// <summary>
    /// The largest agent: ten times the prepared size, still a small part of a container about 5 units
    /// wide. The fastest agent: at 1/60 s per frame it moves the width of a prepared agent (0.1) per
    /// frame; faster, two agents pass through each other between frames and their contact is lost.
    /// </summary>
    public const float MaxActorSize = 1f;
    public const float MaxActorSpeed = 6f;

    private static void RequirePositive(float value, string field, float max, string unit)
    {
        if (!(value > 0) || !float.IsFinite(value))
            throw new AssetException($"field '{field}' must be a positive number (is {Format(value)}).");
        if (value > max) throw new AssetException($"field '{field}' must not exceed {Format(max)} {unit} (is {Format(value)}).");
    }

    private static void RequireSeconds(float value, string field)
    {
        if (!(value >= MinSeconds && value <= MaxSeconds))
            throw new AssetException($"field '{field}' must lie between {Format(MinSeconds)} and {Format(MaxSeconds)} seconds (is {Format(value)}).");
    }

    private static void RequireShare(float value, string field)
    {
        if (!(value >= 0 && value <= 1))
            throw new AssetException($"field '{field}' must lie between 0 and 1 (is {Format(value)}).");
    }

    private static string Format(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
