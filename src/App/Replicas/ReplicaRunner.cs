using Vantor.App.Comparison;

namespace Vantor.App.Replicas;

/// <summary>
/// One batch of replicas behind a comparison on the screen: replica i is the headless comparison of
/// the same two scenarios with the seed an ensemble gives its run i (paired halves, the screen's size
/// and frame delta), so replica i repeats `compare --seed s --paired` with s = Seeds.ForRun(base, i).
/// The batch runs on worker threads below the window's priority, each replica in a runtime of its
/// own, and publishes every frame of both halves as it goes. Cancelling stops every worker at its
/// next frame; the batch's threads have all ended once <see cref="Wait"/> returns true.
/// </summary>
public sealed class ReplicaRunner : IDisposable
{
    private readonly CancellationTokenSource cancellation = new();
    private readonly ManualResetEventSlim ended = new(false);
    private readonly EnsembleRow?[] rows;
    private readonly Thread coordinator;
    private readonly object gate = new();
    private int allowedWorkers;
    private int stepping;
    private bool started;
    private int finished;
    private int activeWorkers;
    private string? failure;

    public ReplicaRunner(RunRequest template, ReplicaPlan plan)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!plan.IsEnabled) throw new ArgumentException("The plan runs no replicas.", nameof(plan));
        Template = template;
        Plan = plan;
        rows = new EnsembleRow?[plan.Replicas];
        Left = Enumerable.Range(0, plan.Replicas).Select(_ => new ReplicaCurve(template.Frames)).ToArray();
        Right = Enumerable.Range(0, plan.Replicas).Select(_ => new ReplicaCurve(template.Frames)).ToArray();
        coordinator = new Thread(RunBatch) { IsBackground = true, Name = "replica batch" };
        allowedWorkers = plan.Workers;
        cancellation.Token.Register(() =>
        {
            lock (gate) Monitor.PulseAll(gate);
        });
    }

    /// <summary>
    /// How many workers may step their replicas at once (0 up to the plan's workers); the others wait
    /// between two frames, or before their replica's first, until one of the stepping ones finishes
    /// its replica or the count grows again. The window narrows it when its own frames get slow.
    /// </summary>
    public int AllowedWorkers
    {
        get => Volatile.Read(ref allowedWorkers);
        set
        {
            var allowed = Math.Clamp(value, 0, Plan.Workers);
            lock (gate)
            {
                if (allowedWorkers == allowed) return;
                allowedWorkers = allowed;
                Monitor.PulseAll(gate);
            }
        }
    }

    public RunRequest Template { get; }
    public ReplicaPlan Plan { get; }

    /// <summary>The left half of every replica, in replica order.</summary>
    public IReadOnlyList<ReplicaCurve> Left { get; }

    /// <summary>The right half of every replica, in replica order.</summary>
    public IReadOnlyList<ReplicaCurve> Right { get; }

    public IReadOnlyList<ReplicaCurve> Side(bool leftSide) => leftSide ? Left : Right;

    /// <summary>Replicas that ran to their end.</summary>
    public int Finished => Volatile.Read(ref finished);

    /// <summary>Worker threads inside a replica right now, stepping it or waiting for their turn.</summary>
    public int ActiveWorkers => Volatile.Read(ref activeWorkers);

    public bool IsCancelled => cancellation.IsCancellationRequested;

    /// <summary>True once the batch's threads have all ended, whether done, cancelled or failed.</summary>
    public bool HasEnded => ended.IsSet;

    /// <summary>True when every replica ran to its end.</summary>
    public bool IsComplete => HasEnded && Finished == Plan.Replicas;

    /// <summary>Why the batch stopped early, when a replica failed.</summary>
    public string? Failure => Volatile.Read(ref failure);

    /// <summary>The rows of the finished replicas, in replica order, as an ensemble of the same seeds has them.</summary>
    public IReadOnlyList<EnsembleRow> Rows => rows.Where(r => r is not null).Select(r => r!).ToList();

    public void Start()
    {
        // The window's runtime must not flow into the workers: each replica makes its own current.
        if (started) return;
        started = true;
        using (ExecutionContext.SuppressFlow()) coordinator.Start();
    }

    /// <summary>Asks every worker to stop at its next frame; returns at once.</summary>
    public void Cancel()
    {
        try
        {
            cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Waits until the batch's threads have ended; false when they had not within the time.</summary>
    public bool Wait(TimeSpan timeout) => ended.Wait(timeout);

    private void RunBatch()
    {
        BackgroundPriority.LowerCurrentThread();
        try
        {
            ParallelRuns.Run(Plan.Replicas, Plan.Workers, RunReplica, cancellation.Token, (i, row) =>
            {
                if (row is null) return;
                rows[i] = row;
                Interlocked.Increment(ref finished);
            });
        }
        catch (AggregateException e)
        {
            var cause = e.InnerExceptions.FirstOrDefault() ?? e;
            Volatile.Write(ref failure, $"{cause.GetType().Name}: {cause.Message}");
        }
        finally
        {
            ended.Set();
        }
    }

    private EnsembleRow? RunReplica(int index, CancellationToken token)
    {
        BackgroundPriority.LowerCurrentThread();
        Interlocked.Increment(ref activeWorkers);
        try
        {
            if (!TakeTurn(token)) return null;
            try
            {
                return RunOne(index, token);
            }
            finally
            {
                EndTurn();
            }
        }
        finally
        {
            Interlocked.Decrement(ref activeWorkers);
        }
    }

    private EnsembleRow? RunOne(int index, CancellationToken token)
    {
        var left = Left[index];
        var right = Right[index];
        using var world = new ComparisonWorld(Template with { Seed = Seeds.ForRun(Template.Seed, index) });
        world.Boot();
        world.PressStart();
        var recorders = RunRecorders.Current;
        var done = world.RunToEnd(token, _ =>
        {
            Publish(recorders[0], left);
            Publish(recorders[1], right);
            YieldIfNarrowed(token);
        });
        return done ? EnsembleRow.Of(index, world.Collect(withGraphs: false)) : null;
    }

    /// <summary>Waits until fewer workers step than are allowed and counts this one in; false when the batch was cancelled first.</summary>
    private bool TakeTurn(CancellationToken token)
    {
        lock (gate)
        {
            while (stepping >= allowedWorkers && !token.IsCancellationRequested) Monitor.Wait(gate);
            if (token.IsCancellationRequested) return false;
            stepping++;
            return true;
        }
    }

    private void EndTurn()
    {
        lock (gate)
        {
            stepping--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Between two frames: steps aside while more workers step than are allowed, and waits for a turn again.</summary>
    private void YieldIfNarrowed(CancellationToken token)
    {
        if (Volatile.Read(ref stepping) <= Volatile.Read(ref allowedWorkers)) return;
        lock (gate)
        {
            if (stepping <= allowedWorkers) return;
            stepping--;
            Monitor.PulseAll(gate);
            while (stepping >= allowedWorkers && !token.IsCancellationRequested) Monitor.Wait(gate);
            // Counted in again even when cancelled: the replica's end counts it out.
            stepping++;
        }
    }

    private static void Publish(SideRecorder recorder, ReplicaCurve curve)
    {
        var rowsSoFar = recorder.Rows;
        for (var i = curve.Count; i < rowsSoFar.Count; i++)
        {
            var row = rowsSoFar[i];
            curve.Append(row.Time, row.Infected, row.Total);
        }
    }

    /// <summary>Cancels and waits a bounded time for the threads; a thread still busy then is a background thread and cannot keep the process alive.</summary>
    public void Dispose()
    {
        Cancel();
        if (started) Wait(TimeSpan.FromSeconds(10));
    }
}
