using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The runtime's shared random generator, or the generator of the innermost <see cref="Use"/> scope on
/// this thread (so that one part of a world can draw from a sequence of its own).
/// </summary>
public static class Random
{
    [ThreadStatic] private static RandomGenerator? scoped;

    private static RandomGenerator G => scoped ?? Runtime.Current.Random;

    /// <summary>Draws come from the given generator until the returned scope is disposed.</summary>
    public static IDisposable Use(RandomGenerator? generator)
    {
        var previous = scoped;
        if (generator is not null) scoped = generator;
        return new Scope(previous);
    }

    private sealed class Scope(RandomGenerator? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            scoped = previous;
        }
    }

    public static void Reseed(int seed) => G.Reseed(seed);
    public static float Value => G.Value;
    public static float Range(float minInclusive, float maxInclusive) => G.Range(minInclusive, maxInclusive);
    public static int Range(int minInclusive, int maxExclusive) => G.Range(minInclusive, maxExclusive);
    public static Vector2 InsideUnitDisc => G.InsideUnitDisc();
}
