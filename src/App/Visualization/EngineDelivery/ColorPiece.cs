using Engine.Core;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>One band of a graph column: its colour and its share of the column.</summary>
public sealed class ColorPiece
{
    public ColorPiece(Color color, float weight)
    {
        Color = color;
        Weight = weight;
    }

    public Color Color { get; }

    public float Weight { get; }
}
