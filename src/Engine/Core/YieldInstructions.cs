namespace Engine.Core;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(Runtime runtime);
    internal virtual void Begin(Runtime runtime) { }
}

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float seconds;
    private double until;

    public WaitForSeconds(float seconds) => this.seconds = seconds;

    internal override void Begin(Runtime runtime) => until = runtime.Clock.Time + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Clock.Time < until - 1e-9;
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float seconds;
    private double until;

    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    internal override void Begin(Runtime runtime) => until = runtime.Clock.RealtimeSinceStartup + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Clock.RealtimeSinceStartup < until - 1e-9;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => !condition();
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => condition();
}

/// <summary>A wait whose condition is written by a subclass.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
    internal override bool KeepWaiting(Runtime runtime) => keepWaiting;
}
