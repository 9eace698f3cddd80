using System.Diagnostics;

namespace Engine.Core;

/// <summary>The parts of a frame that <see cref="FrameProfile"/> times separately.</summary>
public enum FramePhase
{
    PhysicsStepHooks,
    CollisionStep,
    Contacts,
    Input,
    FirstFrameAndFrameHooks,
    FrameStreams,
    Timers,
    Routines,
    Draw,
    Removal,
}

/// <summary>
/// Where the time of the frames goes, for benchmarks. Off by default and then costs one flag test per
/// phase; when on, it adds up stopwatch ticks per phase and, for the frame and physics-step hooks, per component
/// type.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long phaseStartBytes;
    private readonly Dictionary<(string Callback, Type Type), long> perType = new();

    public bool Enabled { get; set; }

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>Marks the start of a phase for the allocation count (the host calls it with <see cref="Now"/>).</summary>
    public long Start()
    {
        phaseStartBytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    public void Add(FramePhase phase, long startTimestamp)
    {
        ticks[(int)phase] += Stopwatch.GetTimestamp() - startTimestamp;
        bytes[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - phaseStartBytes;
    }

    internal void AddForType(string callback, Type type, long startTimestamp)
    {
        var key = (callback, type);
        perType.TryGetValue(key, out var sum);
        perType[key] = sum + Stopwatch.GetTimestamp() - startTimestamp;
    }

    /// <summary>Milliseconds spent in each phase since the last reset.</summary>
    public IReadOnlyDictionary<FramePhase, double> PhaseMilliseconds =>
        Enum.GetValues<FramePhase>().ToDictionary(p => p, p => ticks[(int)p] * 1000.0 / Stopwatch.Frequency);

    /// <summary>Bytes allocated on the main thread in each phase since the last reset.</summary>
    public IReadOnlyDictionary<FramePhase, long> PhaseBytes =>
        Enum.GetValues<FramePhase>().ToDictionary(p => p, p => bytes[(int)p]);

    /// <summary>Milliseconds spent in the frame or physics-step hook of each component type since the last reset.</summary>
    public IReadOnlyDictionary<string, double> CallbackMilliseconds =>
        perType.ToDictionary(e => $"{e.Key.Callback} {e.Key.Type.Name}", e => e.Value * 1000.0 / Stopwatch.Frequency);

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        perType.Clear();
    }
}
