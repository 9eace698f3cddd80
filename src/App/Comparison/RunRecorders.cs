using Engine.Core;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// The two side recorders of a world, made when the simulation scene has been built, so that both a
/// headless comparison and the window's export key read the current run from the same place.
/// </summary>
public static class RunRecorders
{
    private static readonly RuntimeLocal<SideRecorder[]?> Recorders = new(() => null);

    /// <summary>Makes the recorders as soon as the world's simulation scene is loaded.</summary>
    public static void AttachWhenLoaded(Runtime runtime)
    {
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != SimulationScene.Name) return;
            runtime.MakeCurrent();
            var views = Engine.Core.EngineObject.FindAll<EngineSimulationView>();
            var service = ServiceLocator.SimulationService();
            Recorders.Value = views
                .OrderByDescending(v => v.IsLeftSide())
                .Select(v => new SideRecorder(v.IsLeftSide(), v.GetStatsService(), service, runtime.Clock))
                .ToArray();
        };
    }

    /// <summary>The world's recorders, left side first; empty before the simulation scene is up.</summary>
    public static IReadOnlyList<SideRecorder> Current => Recorders.Value ?? [];
}
