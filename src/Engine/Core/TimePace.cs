namespace Engine.Core;

/// <summary>
/// How fast a world runs against the frames it is drawn in, and whether it stands still. A world never
/// changes its physics step or frame delta for this: at ×8 a drawn frame runs eight whole frames of
/// logic, at ×¼ one in four drawn frames runs one, and paused none does. Every frame of logic is
/// therefore the frame it would have been at ×1, and a run's results do not depend on the speed. Drawn
/// frames that run no logic still take input, so the controls (and the keys that resume) keep working.
/// </summary>
public sealed class TimePace
{
    /// <summary>The speeds offered, slowest first; <see cref="Fastest"/> stands for "as fast as it goes".</summary>
    public static IReadOnlyList<float> Speeds { get; } = [0.25f, 0.5f, 1f, 2f, 4f, 8f, Fastest];

    /// <summary>As many frames of logic as fit in the time of one drawn frame.</summary>
    public const float Fastest = float.PositiveInfinity;

    /// <summary>Frames of logic one drawn frame runs at <see cref="Fastest"/> where no wall clock counts (headless).</summary>
    public const int FastestFramesWithoutClock = 32;

    /// <summary>The most frames of logic one drawn frame runs at <see cref="Fastest"/> in a window.</summary>
    public const int FastestFramesMost = 240;

    /// <summary>The wall time one drawn frame may spend on logic at <see cref="Fastest"/> in a window.</summary>
    public const double FastestSecondsPerDrawnFrame = 0.012;

    private double credit;
    private int stepsRequested;

    public float Speed { get; private set; } = 1f;

    public bool IsPaused { get; private set; }

    /// <summary>Raised after the speed or the pause changed.</summary>
    public event Action? Changed;

    public int SpeedIndex => Math.Max(0, IndexOf(Speed));

    /// <summary>"×¼", "×2", "fastest": the speed as a person reads it.</summary>
    public string SpeedLabel => Label(Speed);

    public static string Label(float speed) => speed switch
    {
        Fastest => "max",
        0.25f => "x1/4",
        0.5f => "x1/2",
        _ => $"x{speed:0.##}",
    };

    /// <summary>Sets one of <see cref="Speeds"/>; any other value is refused.</summary>
    public void SetSpeed(float speed)
    {
        if (IndexOf(speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, $"Speeds are {string.Join(", ", Speeds.Select(Label))}.");
        if (speed == Speed) return;
        Speed = speed;
        credit = 0;
        Changed?.Invoke();
    }

    /// <summary>One speed up or down the list; stays at either end.</summary>
    public void Faster() => SetSpeed(Speeds[Math.Min(Speeds.Count - 1, SpeedIndex + 1)]);

    public void Slower() => SetSpeed(Speeds[Math.Max(0, SpeedIndex - 1)]);

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        stepsRequested = 0;
        credit = 0;
        Changed?.Invoke();
    }

    public void TogglePause() => SetPaused(!IsPaused);

    /// <summary>While paused: the next drawn frame runs exactly one frame of logic.</summary>
    public void StepOneFrame()
    {
        if (IsPaused) stepsRequested++;
    }

    /// <summary>
    /// The frames of logic the coming drawn frame runs; <c>-1</c> at <see cref="Fastest"/>, where the
    /// host runs them until its time for the frame is spent.
    /// </summary>
    public int TakeFrames()
    {
        if (IsPaused)
        {
            if (stepsRequested == 0) return 0;
            stepsRequested--;
            return 1;
        }
        if (float.IsPositiveInfinity(Speed)) return -1;
        credit += Speed;
        var frames = (int)Math.Floor(credit + 1e-9);
        credit -= frames;
        return frames;
    }

    private static int IndexOf(float speed)
    {
        for (var i = 0; i < Speeds.Count; i++)
            if (Speeds[i].Equals(speed)) return i;
        return -1;
    }
}
