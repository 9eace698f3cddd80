namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>Where one agent stands in the epidemic. Agents only ever move forward through these.</summary>
public enum InfectionState : int
{
    /// <summary>Healthy; can be infected.</summary>
    Normal = 0,

    /// <summary>The agent picked to start the epidemic, shown as infected but counted nowhere until the run starts.</summary>
    PreInfected = 1,

    /// <summary>Infects every Normal or PreInfected agent it touches; heals after the cure time.</summary>
    Infected = 2,

    /// <summary>Healed: neither catches nor passes on the infection again.</summary>
    Cured = 3,

    /// <summary>Infected but not yet infectious, while the scenario's incubation lasts; then Infected.</summary>
    Exposed = 4,

    /// <summary>Died at the end of the illness: rests where it fell and touches nothing any more.</summary>
    Dead = 5,
}
