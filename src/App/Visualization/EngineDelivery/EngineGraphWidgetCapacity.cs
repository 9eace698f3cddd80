using System.Numerics;
using Engine.UI;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The hospital capacity over a half's graph. The infected band is at the bottom of every column and a
/// column's height is the whole population, so the infected band reaches above the line exactly while
/// more agents are infectious than the hospitals take.
/// </summary>
public sealed partial class EngineGraphWidget : CapacityGraphWidget
{
    /// <summary>The line, a child of the graph's parent stretched across it; none in a scene without one.</summary>
    public LayoutRect? capacityLine;

    /// <summary>The line's label, shown with it.</summary>
    public Text? capacityLabel;

    /// <summary>The label's backdrop, sized to the label's words.</summary>
    public LayoutRect? capacityBackdrop;

    public const string CapacityText = "Hospital capacity";

    /// <summary>The share the line stands at, or none while it is hidden.</summary>
    public float? ShownCapacity { get; private set; }

    public void ShowCapacity(float? capacityShare)
    {
        ShownCapacity = capacityShare;
        var line = capacityLine;
        if (line is null) return;
        line.SceneObject.SetActive(capacityShare is not null);
        if (capacityShare is not { } share) return;
        line.AnchorMin = new Vector2(0f, share);
        line.AnchorMax = new Vector2(1f, share);
        line.AnchoredPosition = Vector2.Zero;
        if (capacityLabel is null) return;
        capacityLabel.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{CapacityText} {share * 100f:0.#} %");
        if (capacityBackdrop is not null) capacityBackdrop.SizeDelta = new Vector2(capacityLabel.PreferredWidth + 10f, capacityBackdrop.SizeDelta.Y);
    }
}
