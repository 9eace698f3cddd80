using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Sweeps;

/// <summary>The scenario fields a sweep can vary; another field becomes sweepable with one line here.</summary>
public static class SweepParameters
{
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
        SweepParameter.Number(nameof(SimulationConfig.maskShare), c => c.maskShare, (c, v) => c.maskShare = v),
        SweepParameter.Number(nameof(SimulationConfig.maskFactor), c => c.maskFactor, (c, v) => c.maskFactor = v),
        SweepParameter.Number(nameof(SimulationConfig.vaccinationStartSeconds), c => c.vaccinationStartSeconds, (c, v) => c.vaccinationStartSeconds = v),
        SweepParameter.Number(nameof(SimulationConfig.vaccinationsPerSecond), c => c.vaccinationsPerSecond, (c, v) => c.vaccinationsPerSecond = v),
        SweepParameter.Number(nameof(SimulationConfig.vaccineEfficacy), c => c.vaccineEfficacy, (c, v) => c.vaccineEfficacy = v),
        SweepParameter.Number(nameof(SimulationConfig.detectionShare), c => c.detectionShare, (c, v) => c.detectionShare = v),
        SweepParameter.Number(nameof(SimulationConfig.detectionDelaySeconds), c => c.detectionDelaySeconds, (c, v) => c.detectionDelaySeconds = v),
        SweepParameter.Number(nameof(SimulationConfig.hubShare), c => c.hubShare, (c, v) => c.hubShare = v),
        SweepParameter.Number(nameof(SimulationConfig.hubEverySeconds), c => c.hubEverySeconds, (c, v) => c.hubEverySeconds = v),
    ];

    public static string KnownNames => string.Join(", ", Known.Select(p => p.Name));

    /// <summary>The parameter of that name (case as in a scenario file, or any case), or null.</summary>
    public static SweepParameter? Find(string name) =>
        Known.FirstOrDefault(p => p.Name == name) ?? Known.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
