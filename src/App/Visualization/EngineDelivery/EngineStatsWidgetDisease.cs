using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The "Exposed" and "Dead" counters of a half, each a word and its number on one line, on a panel of
/// their own. The panel shows only for a scenario with an incubation or deaths, so a plain scenario
/// looks as always.
/// </summary>
public sealed partial class EngineStatsWidget : DiseaseCountsWidget
{
    /// <summary>The counters' dead colour: the graph's grey lightened like the other counters' colours, to read as text.</summary>
    private const float DeadLightening = 0.35f;

    public SceneObject? diseasePanel;
    public Image? exposedCircle;
    public Text? exposedLabel;
    public Image? deadCircle;
    public Text? deadLabel;

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Counters '{Name}' are linked to no simulation view.")).IsLeftSide();

    public void ShowDiseaseCounters(bool exposed, bool dead)
    {
        diseasePanel?.SetActive(exposed || dead);
        exposedCircle?.SceneObject.SetActive(exposed);
        exposedLabel?.SceneObject.SetActive(exposed);
        deadCircle?.SceneObject.SetActive(dead);
        deadLabel?.SceneObject.SetActive(dead);
    }

    public void SetDiseaseCounts(long exposedCount, long deadCount)
    {
        SetText(exposedLabel, "Exposed " + Digits(exposedCount));
        SetText(deadLabel, "Dead " + Digits(deadCount));
    }

    private void ClearDiseaseCounts()
    {
        SetText(exposedLabel, "Exposed -");
        SetText(deadLabel, "Dead -");
    }

    private void PaintDiseaseCounters(SimulationConfig colors)
    {
        Paint(exposedCircle, exposedLabel, DiseaseRules.ExposedColor(colors.infectedColor));
        Paint(deadCircle, deadLabel, Color.Lerp(DiseaseRules.DeadColor, Color.White, DeadLightening));
    }
}
