/*
 * Maps the name of a scenario field to a pair of delegates that read and write it on a
 * SimulationConfig, so code that varies a field needs only its name. Find looks a name up in the
 * Known table, first by exact spelling and then ignoring case, and returns null when neither
 * matches. The table holds no scenario of its own: the caller passes the config to Read or Write,
 * and Write changes that object in place. No range is checked here.
 */
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Sweeps;

/// <summary>The scenario fields a sweep can vary; another field becomes sweepable with one line here.</summary>
public static class SweepParameters
{
    /// <summary>
    /// Built once, when the class is initialised, and searched from the top, so names must differ
    /// by more than case for each to be found in any spelling. Number entries narrow the double to
    /// a float: 0.1 written to a float field reads back as about 0.100000001. Count entries cast to
    /// long, which drops the fraction, so 250.7 would be stored as 250; their WholeNumbers flag
    /// lets a caller tell them apart.
    /// </summary>
    public static IReadOnlyList<SweepParameter> Known { get; } =
    [
        SweepParameter.Number(nameof(SimulationConfig.staticPercentage), c => c.staticPercentage, (c, v) => c.staticPercentage = v),
        SweepParameter.Count(nameof(SimulationConfig.actorCount), c => c.actorCount, (c, v) => c.actorCount = v),
        SweepParameter.Number(nameof(SimulationConfig.actorSpeed), c => c.actorSpeed, (c, v) => c.actorSpeed = v),
        SweepParameter.Number(nameof(SimulationConfig.actorSize), c => c.actorSize, (c, v) => c.actorSize = v),
        SweepParameter.Number(nameof(SimulationConfig.actorSecondsToGetCured), c => c.actorSecondsToGetCured, (c, v) => c.actorSecondsToGetCured = v),
        SweepParameter.Number(nameof(SimulationConfig.lockdownHeight), c => c.lockdownHeight, (c, v) => c.lockdownHeight = v),
        SweepParameter.Number(nameof(SimulationConfig.lockdownSeconds), c => c.lockdownSeconds, (c, v) => c.lockdownSeconds = v),
        SweepParameter.Number(nameof(SimulationConfig.lockdownSecondsToOpen), c => c.lockdownSecondsToOpen, (c, v) => c.lockdownSecondsToOpen = v),
        SweepParameter.Number(nameof(SimulationConfig.containerBottomMargin), c => c.containerBottomMargin, (c, v) => c.containerBottomMargin = v),
        SweepParameter.Number("infectionChance", c => c.InfectionChance, (c, v) => c.InfectionChance = v),
        SweepParameter.Number("incubationSeconds", c => c.IncubationSeconds, (c, v) => c.IncubationSeconds = v),
        SweepParameter.Number("fatalityShare", c => c.FatalityShare, (c, v) => c.FatalityShare = v),
        // A scenario without a capacity reads as NaN; a swept value gives it one.
        SweepParameter.Number("hospitalCapacity", c => c.HospitalCapacity ?? float.NaN, (c, v) => c.HospitalCapacity = v),
        SweepParameter.Number("overCapacityFactor", c => c.OverCapacityFactor, (c, v) => c.OverCapacityFactor = v),
        SweepParameter.Number("immuneShare", c => c.ImmuneShare, (c, v) => c.ImmuneShare = v),
        SweepParameter.Number("maskShare", c => c.MaskShare, (c, v) => c.MaskShare = v),
        SweepParameter.Number("maskFactor", c => c.MaskFactor, (c, v) => c.MaskFactor = v),
        SweepParameter.Number("vaccinationStartSeconds", c => c.VaccinationStartSeconds, (c, v) => c.VaccinationStartSeconds = v),
        SweepParameter.Number("vaccinationsPerSecond", c => c.VaccinationsPerSecond, (c, v) => c.VaccinationsPerSecond = v),
        SweepParameter.Number("vaccineEfficacy", c => c.VaccineEfficacy, (c, v) => c.VaccineEfficacy = v),
        SweepParameter.Number("detectionShare", c => c.DetectionShare, (c, v) => c.DetectionShare = v),
        SweepParameter.Number("detectionDelaySeconds", c => c.DetectionDelaySeconds, (c, v) => c.DetectionDelaySeconds = v),
        SweepParameter.Number("hubShare", c => c.HubShare, (c, v) => c.HubShare = v),
        SweepParameter.Number("hubEverySeconds", c => c.HubEverySeconds, (c, v) => c.HubEverySeconds = v),
    ];

    /// <summary>
    /// Joined anew on each read in table order, so the text starts with "staticPercentage,
    /// actorCount" and a new entry appears in it without a change here.
    /// </summary>
    public static string KnownNames => string.Join(", ", Known.Select(p => p.Name));

    /// <summary>The parameter of that name (case as in a scenario file, or any case), or null.</summary>
    public static SweepParameter? Find(string name) =>
        Known.FirstOrDefault(p => p.Name == name) ?? Known.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
