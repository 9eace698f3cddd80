using System.Runtime.CompilerServices;

namespace Engine.Physics2D;

/// <summary>
/// The pairs of bodies touching in one step, as 64-bit keys in an open-addressed table. Emptying it is
/// a generation bump rather than a wipe, so a step pays only for the pairs it touches. It grows (and
/// allocates) only when a step has more contacts than any before.
/// </summary>
internal sealed class ContactPairSet
{
    private ulong[] keys = new ulong[256];
    private int[] generations = new int[256];
    private int generation = 1;
    private int mask = 255;

    public int Count { get; private set; }

    public static ulong KeyOf(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    public void Clear()
    {
        Count = 0;
        if (++generation == int.MaxValue)
        {
            Array.Clear(generations);
            generation = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(ulong key)
    {
        var h = key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40);
    }

    public bool Contains(ulong key)
    {
        var i = Hash(key) & mask;
        while (generations[i] == generation)
        {
            if (keys[i] == key) return true;
            i = (i + 1) & mask;
        }
        return false;
    }

    /// <summary>Adds the key; false when it was there already.</summary>
    public bool Add(ulong key)
    {
        if ((Count + 1) * 2 > keys.Length) Grow();
        var i = Hash(key) & mask;
        while (generations[i] == generation)
        {
            if (keys[i] == key) return false;
            i = (i + 1) & mask;
        }
        keys[i] = key;
        generations[i] = generation;
        Count++;
        return true;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldGenerations = generations;
        var oldGeneration = generation;
        keys = new ulong[oldKeys.Length * 2];
        generations = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        generation = 1;
        Count = 0;
        for (var i = 0; i < oldKeys.Length; i++)
            if (oldGenerations[i] == oldGeneration) Add(oldKeys[i]);
    }
}
