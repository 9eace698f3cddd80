namespace Vantor.App.Replicas;

/// <summary>
/// The infected count of one half of one replica, frame by frame, as its recorder reports it. One
/// worker thread appends; any other thread may read the frames appended so far at any time: the
/// count is published after the values it covers, so a reader never sees a frame half written.
/// </summary>
public sealed class ReplicaCurve
{
    private readonly double[] times;
    private readonly int[] infected;
    private int count;

    /// <summary>
    /// The most frames a curve keeps (about 28 minutes at 60 frames a second): a scenario may last a
    /// day, and 64 curves of a day's frames would not fit in memory. Later frames are dropped; the
    /// band then ends there.
    /// </summary>
    public const int MaxFrames = 100_000;

    /// <param name="capacity">The frames the replica will record (at most <see cref="MaxFrames"/>); frames beyond it are dropped.</param>
    public ReplicaCurve(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        capacity = Math.Min(capacity, MaxFrames);
        times = new double[capacity];
        infected = new int[capacity];
    }

    /// <summary>The frames appended so far.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>The whole population of the half (healthy, infected and healed); 0 before the first frame.</summary>
    public long Population { get; private set; }

    /// <summary>Game seconds since Start of frame <paramref name="i"/>.</summary>
    public double TimeAt(int i) => times[i];

    public int InfectedAt(int i) => infected[i];

    /// <summary>Appends one frame; only the replica's own worker calls this.</summary>
    public void Append(double time, long infectedCount, long population)
    {
        var n = count;
        if (n >= times.Length) return;
        times[n] = time;
        infected[n] = (int)Math.Clamp(infectedCount, 0, int.MaxValue);
        if (n == 0) Population = population;
        Volatile.Write(ref count, n + 1);
    }

    /// <summary>A curve of given frames, for tests and fixtures.</summary>
    public static ReplicaCurve Of(IReadOnlyList<(double Time, int Infected)> frames, long population)
    {
        var curve = new ReplicaCurve(frames.Count);
        foreach (var (time, value) in frames) curve.Append(time, value, population);
        return curve;
    }
}
