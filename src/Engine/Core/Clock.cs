namespace Engine.Core;

/// <summary>The clocks of one runtime. Game time follows the time scale; real time does not.</summary>
public sealed class Clock
{
    public const float DefaultPhysicsStep = 0.02f;

    public double GameTime { get; internal set; }
    public double UnscaledGameTime { get; internal set; }
    public float FrameDelta { get; internal set; }
    public float UnscaledFrameDelta { get; internal set; }
    public double RealSeconds { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float PhysicsStep { get; set; } = DefaultPhysicsStep;
    public double PhysicsTime { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
}
