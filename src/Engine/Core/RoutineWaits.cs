namespace Engine.Core;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class RoutineWait
{
    internal abstract bool KeepWaiting(Runtime runtime);
    internal virtual void Begin(Runtime runtime) { }
}

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitGameSeconds : RoutineWait
{
    private readonly float seconds;
    private double until;

    public WaitGameSeconds(float seconds) => this.seconds = seconds;

    internal override void Begin(Runtime runtime) => until = runtime.Clock.GameTime + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Clock.GameTime < until - 1e-9;
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    private readonly float seconds;
    private double until;

    public WaitRealSeconds(float seconds) => this.seconds = seconds;

    internal override void Begin(Runtime runtime) => until = runtime.Clock.RealSeconds + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Clock.RealSeconds < until - 1e-9;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => !condition();
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => condition();
}

/// <summary>A wait whose condition is written by a subclass.</summary>
public abstract class CustomRoutineWait : RoutineWait
{
    public abstract bool IsWaiting { get; }
    internal override bool KeepWaiting(Runtime runtime) => IsWaiting;
}
