namespace Engine.Core;

/// <summary>Clock facade over the current runtime, with the names game code expects.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>Scaled duration of the frame just ended (or the fixed step inside a physics step).</summary>
    public static float Delta => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDelta => C.UnscaledDeltaTime;
    public static float Seconds => (float)(C.InFixedStep ? C.FixedTime : C.Time);
    public static double SecondsPrecise => C.InFixedStep ? C.FixedTime : C.Time;
    public static float UnscaledSeconds => (float)C.UnscaledTime;
    public static float RealSeconds => (float)C.RealtimeSinceStartup;
    public static int FrameCount => C.FrameCount;
    public static float PhysicsStep { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float Scale { get => C.TimeScale; set => C.TimeScale = value; }
}
