namespace Vantor.App.Replicas;

/// <summary>
/// How many replicas of each half run behind a comparison on the screen, and on how many worker
/// threads. Every replica is one headless comparison of both halves, so one replica gives one run of
/// each half's scenario.
/// </summary>
public sealed record ReplicaPlan(int Replicas, int Workers)
{
    /// <summary>Replicas per half on a machine with cores to spare.</summary>
    public const int DefaultReplicas = 32;

    /// <summary>Replicas per spare core on a small machine, where fewer finish in a useful time.</summary>
    public const int ReplicasPerSpareCore = 8;

    /// <summary>The most replicas a plan takes; more would only hold memory for no visible gain.</summary>
    public const int MaxReplicas = 256;

    /// <summary>No replicas at all: the screen shows the live comparison alone.</summary>
    public static ReplicaPlan None { get; } = new(0, 0);

    public bool IsEnabled => Replicas > 0 && Workers > 0;

    /// <summary>
    /// The plan for a machine with this many cores: one core stays with the window's own thread, the
    /// others take replicas, 32 per half, or eight per spare core where there are fewer than four.
    /// A one-core machine still gets a single low-priority worker.
    /// </summary>
    public static ReplicaPlan ForMachine(int processorCount)
    {
        var spare = Math.Max(1, processorCount - 1);
        var replicas = Math.Min(DefaultReplicas, spare * ReplicasPerSpareCore);
        return new ReplicaPlan(replicas, Math.Min(spare, replicas));
    }

    /// <summary>A plan of <paramref name="replicas"/> on at most the machine's spare cores; 0 turns the replicas off.</summary>
    public static ReplicaPlan WithReplicas(int replicas, int processorCount)
    {
        if (replicas < 0 || replicas > MaxReplicas) throw new ArgumentOutOfRangeException(nameof(replicas), $"Replicas lie between 0 and {MaxReplicas}.");
        if (replicas == 0) return None;
        return new ReplicaPlan(replicas, Math.Min(Math.Max(1, processorCount - 1), replicas));
    }
}
