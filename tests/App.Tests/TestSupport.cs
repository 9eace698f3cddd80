using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

internal static class Hosts
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>A headless world on the 1280x720 window, reading the app's own scenario files.</summary>
    public static HeadlessHost New(float frameDelta = 1f / 60f, int seed = 1, string? resources = null) =>
        new(frameDelta, new RuntimeOptions
        {
            Seed = seed,
            ScreenWidth = Width,
            ScreenHeight = Height,
            ResourcesDirectory = resources ?? RuntimeOptions.DefaultResourcesDirectory(),
        });

    /// <summary>The simulation scene, loaded and past its first frame.</summary>
    public static HeadlessHost WithSimulationScene(int seed = 1)
    {
        var host = New(seed: seed);
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();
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

internal static class Configs
{
    public static readonly Color Normal = new(0.2f, 0.6f, 0.9f, 0.5f);
    public static readonly Color Infected = new(0.9f, 0.3f, 0.3f, 0.5f);
    public static readonly Color Cured = new(0.5f, 0.8f, 0.4f, 0.5f);

    /// <summary>A record made in code, with distinct colours whose own opacity agents must replace.</summary>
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

internal static class Agents
{
    /// <summary>An agent copied from the scene's template, initialised and standing at a world point.</summary>
    public static EngineAgent Spawn(EngineAgent template, Vector2 at, SimulationConfig config, bool leftSide = true, bool isStatic = false)
    {
        var agent = Engine.Core.EngineObject.Clone(template, new Vector3(at, 0f), Quaternion.Identity);
        agent.Initialize(isStatic, config, leftSide);
        return agent;
    }

    public static EngineAgent[] Children(EngineAgentManagerWidget manager) =>
        Enumerable.Range(0, manager.Transform.ChildCount)
            .Select(i => manager.Transform.GetChild(i).SceneObject.GetComponent<EngineAgent>()!)
            .ToArray();

    public static Vector2 Position(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}
