using Engine.Rendering;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// How a run without a person at the screen works the simulation screen: it chooses each side's
/// starting scenario before the scene loads, presses Start on the playback panel, and reads the graphs
/// as painted. Nothing here drives the simulation itself; the screen does that as for a user.
/// </summary>
public static class ScreenControls
{
    /// <summary>Sets the side's starting scenario; call it before the simulation scene loads.</summary>
    public static void ChooseInitialScenario(bool leftSide, SimulationConfig config) => InitialChoice.Set(leftSide, config);

    /// <summary>True once the screen is up: the playback panel is there and both graphs have their first picture.</summary>
    public static bool IsReady =>
        Playback() is not null && GraphTexture(true) is not null && GraphTexture(false) is not null;

    public static EnginePlaybackWidget? Playback() => Engine.Core.EngineObject.FindFirst<EnginePlaybackWidget>();

    /// <summary>Clicks the panel's Start button, as a user would; false when Start is not what the panel shows.</summary>
    public static bool PressStart()
    {
        var start = Playback()?.startButton;
        if (start is null || !start.IsRunning || !start.IsInteractive) return false;
        start.OnClick.Invoke();
        return true;
    }

    /// <summary>The side's graph texture as painted; null before the graph made its first picture.</summary>
    public static Texture? GraphTexture(bool leftSide) =>
        Engine.Core.EngineObject.FindAll<EngineGraphWidget>().FirstOrDefault(g => g.IsLeftSide() == leftSide)?.Texture;
}
