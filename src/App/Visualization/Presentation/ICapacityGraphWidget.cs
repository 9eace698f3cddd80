namespace Vantor.App.Visualization.Presentation;

/// <summary>A graph that can mark a hospital capacity: a horizontal line at that share of the population, with its label.</summary>
public interface ICapacityGraphWidget
{
    /// <summary>Shows the line at <paramref name="capacityShare"/> of the graph's height, or hides it when there is none.</summary>
    void ShowCapacity(float? capacityShare);
}
