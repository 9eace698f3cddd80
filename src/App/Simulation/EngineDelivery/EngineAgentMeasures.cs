using Vantor.App.Simulation.EngineDelivery.Measures;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>The agent's link to its half's measures, set only for a scenario that takes one.</summary>
public sealed partial class EngineAgent
{
    public HalfMeasures? Measures { get; private set; }

    /// <summary>The agent's place in its half's measure arrays.</summary>
    public int MeasureIndex { get; private set; } = -1;

    internal void UseMeasures(HalfMeasures measures, int index)
    {
        Measures = measures;
        MeasureIndex = index;
    }

    /// <summary>Whether a vaccine keeps the agent from catching the infection.</summary>
    private bool ProtectedByVaccine => Measures?.IsProtected(MeasureIndex) == true;

    /// <summary>The factor the masks of this agent and its source put on the contact's chance.</summary>
    private float MaskFactorWith(EngineAgent source) => Measures?.ContactFactor(MeasureIndex, source) ?? 1f;
}
