using Engine.Core;
using Engine.Hosting;
using Vantor.App;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.Scene.Bench;

/// <summary>
/// The simulation scene as the app builds it, both halves set to a population of the given size. Larger
/// populations get smaller agents, so that a half is never more crowded than with 250 agents of the
/// prepared size: otherwise thousands of agents could not even fit in a container.
/// </summary>
internal static class SceneSetup
{
    public const float PreparedSize = 0.1f;
    public const int CrowdOfPreparedSize = 250;

    public static float SizeFor(long agents) =>
        agents <= CrowdOfPreparedSize ? PreparedSize : PreparedSize * MathF.Sqrt(CrowdOfPreparedSize / (float)agents);

    public static HeadlessHost NewHost(int seed) => new(HeadlessHost.DefaultFrameDelta, Options(seed));

    public static RuntimeOptions Options(int seed) => new()
    {
        Seed = seed,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        ResourcesDirectory = RuntimeOptions.DefaultResourcesDirectory(),
    };

    /// <summary>Registers and loads the scene; the population is set once the scene is up (<see cref="SetPopulation"/>).</summary>
    public static void Load(Runtime runtime)
    {
        SimulationScene.Register(runtime);
        runtime.Scenes.LoadScene(SimulationScene.Name);
    }

    /// <summary>Gives both sides a copy of their current scenario with the population changed.</summary>
    public static void SetPopulation(long agents)
    {
        var service = ServiceLocator.SimulationService();
        foreach (var left in new[] { true, false })
        {
            var current = left ? service.LeftSideConfig : service.RightSideConfig;
            var copy = Engine.Core.EngineObject.Clone(current);
            copy.actorCount = agents;
            copy.actorSize = SizeFor(agents);
            service.SetSimulationConfig(left, copy);
        }
    }

    public static void Play() => ServiceLocator.SimulationService().Play();

    /// <summary>Loads the scene with the population and presses Play; the run is under way when this returns.</summary>
    public static HeadlessHost StartHeadless(long agents, int seed)
    {
        var host = NewHost(seed);
        Load(host.Runtime);
        host.Step();
        SetPopulation(agents);
        host.Step();
        Play();
        return host;
    }

    /// <summary>Plays the run and returns, for every frame, the frame number and the counts both halves reported in it.</summary>
    public static List<long[]> RecordCounts(long agents, int seed, int frames)
    {
        using var host = StartHeadless(agents, seed);
        var views = Engine.Core.EngineObject.FindAll<EngineSimulationView>();
        var latest = new long[6];
        foreach (var view in views)
        {
            var offset = view.IsLeftSide() ? 0 : 3;
            view.GetStatsService().StatsStream.Subscribe(status =>
            {
                latest[offset] = status.Counts[InfectionState.Normal];
                latest[offset + 1] = status.Counts[InfectionState.Infected];
                latest[offset + 2] = status.Counts[InfectionState.Cured];
            });
        }
        var rows = new List<long[]>(frames);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            rows.Add([host.FrameCount, .. latest]);
        }
        return rows;
    }
}
