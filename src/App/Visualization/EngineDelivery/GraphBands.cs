using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The bands of one graph column, bottom first: infected, then the exposed (right above the illness they
/// lead to), healthy, healed and the dead on top. The exposed and the dead are bands only when the frame
/// reports them, so a plain scenario paints its three bands exactly as always.
/// </summary>
public static class GraphBands
{
    public static ColorPiece[] Pieces(SimulationConfig config, SimulationStatus frameStatus)
    {
        var counts = frameStatus.Counts;
        var pieces = new List<ColorPiece>(5) { new(config.infectedColor, counts[InfectionState.Infected]) };
        if (counts.TryGetValue(InfectionState.Exposed, out var exposed))
            pieces.Add(new ColorPiece(DiseaseRules.ExposedColor(config.infectedColor), exposed));
        pieces.Add(new ColorPiece(config.normalColor, counts[InfectionState.Normal]));
        pieces.Add(new ColorPiece(config.curedColor, counts[InfectionState.Cured]));
        if (counts.TryGetValue(InfectionState.Dead, out var dead))
            pieces.Add(new ColorPiece(DiseaseRules.DeadColor, dead));
        return pieces.ToArray();
    }
}
