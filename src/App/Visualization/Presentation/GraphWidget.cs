using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Visualization.Presentation;

/// <summary>The infection graph of one half with its peak marker.</summary>
public interface GraphWidget
{
    bool IsLeftSide();

    /// <summary>Starts a blank picture and clears the peak marker.</summary>
    void Clear();

    /// <summary>A run starts now; its time axis spans <paramref name="duration"/> seconds.</summary>
    void StartPlaying(float duration);

    /// <summary>Paints the columns elapsed since the previous frame with this frame's counts.</summary>
    void PlayFrame(SimulationConfig config, SimulationStatus frameStatus);

    /// <summary>The run was stopped before its time span passed: the picture stands as it is.</summary>
    void StopPlaying() { }

    /// <summary>Marks a new infection peak at the current moment of the run.</summary>
    void DrawPeak(long infectedCount, long totalCount);
}
