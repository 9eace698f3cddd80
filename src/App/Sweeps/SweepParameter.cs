using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Sweeps;

/// <summary>
/// A scenario field a sweep can vary: its name (the field's name in a scenario file), how to read it
/// and how to set it. Whether a value is allowed is the scenario's own check, so a sweep refuses
/// exactly what a scenario file with that value would be refused for.
/// </summary>
public sealed record SweepParameter(string Name, Func<SimulationConfig, double> Read, Action<SimulationConfig, double> Write, bool WholeNumbers = false)
{
    /// <summary>A field that holds a fraction or a measure (stored as a float).</summary>
    public static SweepParameter Number(string name, Func<SimulationConfig, float> read, Action<SimulationConfig, float> write) =>
        new(name, c => read(c), (c, v) => write(c, (float)v));

    /// <summary>A field that holds a count.</summary>
    public static SweepParameter Count(string name, Func<SimulationConfig, long> read, Action<SimulationConfig, long> write) =>
        new(name, c => read(c), (c, v) => write(c, (long)v), WholeNumbers: true);
}
