using System.Numerics;

namespace Engine.Core;

/// <summary>The runtime's shared random generator.</summary>
public static class Random
{
    private static RandomGenerator G => Runtime.Current.Random;

    public static void InitState(int seed) => G.InitState(seed);
    public static float value => G.Value;
    public static float Range(float minInclusive, float maxInclusive) => G.Range(minInclusive, maxInclusive);
    public static int Range(int minInclusive, int maxExclusive) => G.Range(minInclusive, maxExclusive);
    public static Vector2 insideUnitCircle => G.InsideUnitCircle();
}
