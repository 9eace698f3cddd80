using Engine.Core;
using Engine.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.TestSupport;

/// <summary>
/// The headless world and the simulation scene booted the way the app boots them, shared by the test
/// projects of the app (each compiles this file in), so a change of the boot is made once.
/// </summary>
internal static class SimulationHosts
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>A headless world on a window-sized screen, reading the app's own scenario files.</summary>
    public static HeadlessHost New(int width = Width, int height = Height, int seed = 1, float frameDelta = 1f / 60f, string? resources = null) =>
        new(frameDelta, new RuntimeOptions
        {
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourcesDirectory = resources ?? RuntimeOptions.DefaultResourcesDirectory(),
        });

    /// <summary>The simulation scene, loaded and past the given number of frames.</summary>
    public static HeadlessHost WithSimulationScene(int width = Width, int height = Height, int seed = 1, int frames = 1, Action<Runtime>? beforeLoad = null)
    {
        var host = New(width, height, seed);
        beforeLoad?.Invoke(host.Runtime);
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step(frames);
        return host;
    }

    /// <summary>Collects what the runtime caught from game code, so a test can insist nothing failed.</summary>
    public static List<Exception> CatchErrors(this HeadlessHost host)
    {
        var errors = new List<Exception>();
        host.Runtime.UnhandledException += errors.Add;
        return errors;
    }
}

/// <summary>Scenario records made in code; each test project gives the three colours (ConfigColors.cs).</summary>
internal static partial class Configs
{
    /// <summary>A record made in code, with the project's distinct colours and small, slow agents.</summary>
    public static SimulationConfig New(Action<SimulationConfig>? edit = null)
    {
        var config = DataAsset.Create<SimulationConfig>();
        config.normalColor = Normal;
        config.infectedColor = Infected;
        config.curedColor = Cured;
        config.actorSize = 0.1f;
        config.actorSpeed = 0.8f;
        edit?.Invoke(config);
        return config;
    }
}
