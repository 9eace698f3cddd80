namespace Engine.Core;

/// <summary>The clocks of one runtime. Game time follows the time scale; real time does not.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public double FixedTime { get; internal set; }
    public bool InFixedStep { get; internal set; }
}
