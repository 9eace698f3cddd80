using Engine.Physics2D;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The collision layers of the two halves, named in this one place. A half's agents, walls and barrier
/// share its layer, and the two layers never meet, so the halves run side by side untouched by each other.
/// </summary>
public static class SimulationLayers
{
    public const string Left = "LeftSim";
    public const string Right = "RightSim";

    /// <summary>The layer number of a half in the current runtime; the first use defines both layers.</summary>
    public static int Of(bool leftSide)
    {
        var left = Layers.Define(Left);
        var right = Layers.Define(Right);
        if (!LayerCollisions.IsIgnored(left, right)) LayerCollisions.Ignore(left, right);
        return leftSide ? left : right;
    }
}
