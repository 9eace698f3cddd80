using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>A change to a loaded scenario record, with the label the changed scenario goes by (e.g. "Free, staticPercentage = 0.5").</summary>
public sealed record ScenarioEdit(string Label, Action<SimulationConfig> Apply);
