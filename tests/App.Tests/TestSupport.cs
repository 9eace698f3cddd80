using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

internal static class Hosts
{
    public const int Width = SimulationHosts.Width;
    public const int Height = SimulationHosts.Height;

    /// <summary>A headless world on the 1280x720 window, reading the app's own scenario files.</summary>
    public static HeadlessHost New(float frameDelta = 1f / 60f, int seed = 1, string? resources = null) =>
        SimulationHosts.New(seed: seed, frameDelta: frameDelta, resources: resources);

    /// <summary>The simulation scene, loaded and past its first frame.</summary>
    public static HeadlessHost WithSimulationScene(int seed = 1) => SimulationHosts.WithSimulationScene(seed: seed);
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
