namespace Vantor.App.Visualization.Presentation;

/// <summary>
/// The counters of the exposed and the dead beside a half's three counters, shown only for a scenario
/// whose disease has an incubation or deaths.
/// </summary>
public interface IDiseaseCountsWidget
{
    bool IsLeftSide();

    /// <summary>Shows the exposed counter, the dead counter, both or neither.</summary>
    void ShowDiseaseCounters(bool exposed, bool dead);

    void SetDiseaseCounts(long exposedCount, long deadCount);
}
