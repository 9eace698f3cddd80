using System.Runtime.ExceptionServices;

namespace Engine.Physics2D;

/// <summary>
/// A thread of its own that steps one collision group for as long as the group lives: each step the
/// world hands it the step's duration and takes the group back when it is done, with no task or
/// allocation per step. It holds its group only weakly between steps, and ends once the group is gone.
/// </summary>
internal sealed class GroupWorker
{
    private readonly ManualResetEventSlim start = new(false, PhysicsTuning.WorkerSpins);
    private readonly ManualResetEventSlim done = new(false, PhysicsTuning.WorkerSpins);
    private readonly WeakReference<CollisionGroup> group;
    private float dt;
    private uint[]? meets;
    private ExceptionDispatchInfo? failure;

    public GroupWorker(CollisionGroup group, string name)
    {
        this.group = new WeakReference<CollisionGroup>(group);
        // A wait that blocks creates the event's lock the first time; do that now, not in some later step.
        start.Wait(1);
        done.Wait(1);
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>Starts a step of the group on the worker's thread.</summary>
    public void Begin(float stepDuration, uint[] layerMeets)
    {
        dt = stepDuration;
        meets = layerMeets;
        done.Reset();
        start.Set();
    }

    /// <summary>Waits for the step begun; an exception it threw is thrown here, on the caller's thread.</summary>
    public void Finish()
    {
        done.Wait();
        if (failure is { } f)
        {
            failure = null;
            f.Throw();
        }
    }

    private void Run()
    {
        while (true)
        {
            if (!start.Wait(PhysicsTuning.WorkerIdleCheckMilliseconds))
            {
                if (!group.TryGetTarget(out _)) return;
                continue;
            }
            start.Reset();
            StepOnce();
            done.Set();
        }
    }

    private void StepOnce()
    {
        if (!group.TryGetTarget(out var g)) return;
        try
        {
            g.Step(dt, meets!);
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
