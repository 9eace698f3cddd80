using Engine.Core;
using Engine.Physics2D;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The disease options as one agent lives them. Without the half's rules (a scenario that uses none of
/// the options) a contact infects at once and every illness ends healed, exactly the plain rule.
/// </summary>
public sealed partial class EngineAgent
{
    /// <summary>The rules of the agent's half; set by the agent manager only for a scenario that uses an option.</summary>
    public void UseDisease(HalfDisease halfDisease) => disease = halfDisease;

    /// <summary>Starts the agent immune: shown and counted as healed, and never infected.</summary>
    public void MakeImmune()
    {
        CancelDue();
        InfectionState = InfectionState.Cured;
    }

    /// <summary>
    /// A contact with an infectious agent. The chance is drawn only for an agent that can still catch the
    /// infection, so contacts among the infected, the healed and the dead consume no random numbers.
    /// </summary>
    private void Catch(EngineAgent source)
    {
        if (disease is null)
        {
            Infect(source);
            return;
        }
        if (InfectionState is not (InfectionState.Normal or InfectionState.PreInfected)) return;
        if (ProtectedByVaccine || !disease.ContactInfects(MaskFactorWith(source))) return;
        if (disease.IncubationSeconds > 0f) Expose(disease.IncubationSeconds, source);
        else Infect(source);
    }

    /// <summary>Infected but not yet infectious; the healing time starts once the incubation is over.</summary>
    private void Expose(float incubationSeconds, EngineAgent source)
    {
        InfectionState = InfectionState.Exposed;
        DueIn(AgentSteps.Due.Infectious, incubationSeconds);
        Infected?.Invoke(this, source);
    }

    private void EndIllness()
    {
        if (disease?.IllnessEndsInDeath() == true) Die();
        else InfectionState = InfectionState.Cured;
    }

    /// <summary>
    /// The dead rest where they fell and leave the physics: their colliders are switched off, so the
    /// living pass through them and no contact reaches them any more.
    /// </summary>
    private void Die()
    {
        InfectionState = InfectionState.Dead;
        Speed = 0f;
        SetVelocity(System.Numerics.Vector2.Zero);
        foreach (var collider in GetComponents<Collider>()) collider.Enabled = false;
    }

    private static Color DeadLook(Color color) => new(color.R, color.G, color.B, DiseaseRules.DeadAlpha);
}
