using System.Numerics;
using Engine.UI;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The hospital capacity over a half's graph. The infected band is at the bottom of every column and a
/// column's height is the whole population, so the infected band reaches above the line exactly while
/// more agents are infectious than the hospitals take.
/// </summary>
public sealed partial class EngineGraphWidget : ICapacityGraphWidget
{
    /// <summary>The line, a child of the graph's parent stretched across it; none in a scene without one.</summary>
    public LayoutRect? CapacityLine;

    /// <summary>The line's label, shown with it.</summary>
    public Text? CapacityLabel;

    /// <summary>The label's backdrop, sized to the label's words.</summary>
    public LayoutRect? CapacityBackdrop;

    public const string CapacityText = "Hospital capacity";

    /// <summary>The share the line stands at, or none while it is hidden.</summary>
    public float? ShownCapacity { get; private set; }

    public void ShowCapacity(float? capacityShare)
    {
        ShownCapacity = capacityShare;
        var line = CapacityLine;
        if (line is null) return;
        line.SceneObject.IsActive = capacityShare is not null;
        if (capacityShare is not { } share) return;
        line.LowerLeftAnchor = new Vector2(0f, share);
        line.UpperRightAnchor = new Vector2(1f, share);
        line.AnchoredPosition = Vector2.Zero;
        if (CapacityLabel is null) return;
        CapacityLabel.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{CapacityText} {share * 100f:0.#} %");
        if (CapacityBackdrop is not null) CapacityBackdrop.SizeBeyondAnchors = new Vector2(CapacityLabel.PreferredWidth + 10f, CapacityBackdrop.SizeBeyondAnchors.Y);
    }
}
