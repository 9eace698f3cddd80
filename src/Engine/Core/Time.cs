namespace Engine.Core;

/// <summary>Clock facade over the current runtime, with the names game code expects.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>Scaled duration of the frame just ended (or the fixed step inside a physics step).</summary>
    public static float Delta => C.InPhysicsStep ? C.PhysicsStep : C.FrameDelta;
    public static float UnscaledDelta => C.UnscaledFrameDelta;
    public static float Seconds => (float)(C.InPhysicsStep ? C.PhysicsTime : C.GameTime);
    public static double SecondsPrecise => C.InPhysicsStep ? C.PhysicsTime : C.GameTime;
    public static float UnscaledSeconds => (float)C.UnscaledGameTime;
    public static float RealSeconds => (float)C.RealSeconds;
    public static int FrameCount => C.FrameCount;
    public static float PhysicsStep { get => C.PhysicsStep; set => C.PhysicsStep = value; }
    public static float Scale { get => C.TimeScale; set => C.TimeScale = value; }
}
