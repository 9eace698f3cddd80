using System.Globalization;
using Engine.Core;
using Vantor.App.Scenes;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// How many agents of a size fit a half. The agents together may cover at most <see cref="PackingLimit"/>
/// of their container's area: discs packed as tightly as they go cover about 91 %, and a crowd that
/// dense could no longer move at all, while at half the area they still pass each other freely and
/// every step stays cheap. The container is the one of the world every window shows (the shape of the
/// 1280 x 720 reference screen, the prepared margin given by the scenario); the barrier is not counted.
/// </summary>
public static class CrowdingLimit
{
    public const double PackingLimit = 0.5;

    /// <summary>The area of one half's container on the reference screen, in square world units.</summary>
    public static double ContainerArea(float bottomMargin)
    {
        var aspect = SimulationScene.WorldAspect;
        var size = (double)SimulationScene.WorldCameraSize;
        var width = (1.0 - 2.0 * EngineScreenCollidersWidget.MiddleSpacing) * size * aspect;
        var height = 2.0 * size * (1.0 - Math.Clamp(bottomMargin, 0f, 1f));
        return width * height;
    }

    /// <summary>The largest population of agents of <paramref name="actorSize"/> that fits, and never more than a half takes.</summary>
    public static long MaxPopulation(float actorSize, float bottomMargin)
    {
        if (!(actorSize > 0f) || !float.IsFinite(actorSize)) return 0;
        var radius = actorSize / 2.0;
        var fit = Math.Floor(PackingLimit * ContainerArea(bottomMargin) / (Math.PI * radius * radius));
        return (long)Math.Min(fit, SimulationConfig.MaxActorCount);
    }

    /// <summary>Refuses a record whose population cannot fit at its agents' size, naming the largest that does.</summary>
    public static void Check(SimulationConfig config)
    {
        var max = MaxPopulation(config.actorSize, config.containerBottomMargin);
        if (config.actorCount <= max) return;
        var size = config.actorSize.ToString(CultureInfo.InvariantCulture);
        throw new AssetException(
            $"field 'actorCount' is {config.actorCount}, but at most {max} agents of size {size} fit a container " +
            $"(together they may cover {PackingLimit:P0} of its area); lower the count or the size.");
    }
}
