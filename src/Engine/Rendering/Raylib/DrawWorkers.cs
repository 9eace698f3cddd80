using System.Runtime.ExceptionServices;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Threads of their own that share a piece of the window's drawing with the window thread: a job is cut
/// into parts, the window thread runs the first and each worker one of the rest, and the call returns when
/// all are done. No task or allocation per job; a worker blocks between jobs after a short spin.
/// </summary>
internal sealed class DrawWorkers : IDisposable
{
    /// <summary>Work that can be cut into parts which touch nothing another part touches.</summary>
    public interface IJob
    {
        void Run(int part, int parts);
    }

    private const int Spins = 200;
    private readonly Worker[] workers;

    public DrawWorkers(int parts)
    {
        Parts = Math.Max(1, parts);
        workers = new Worker[Parts - 1];
        for (var i = 0; i < workers.Length; i++) workers[i] = new Worker(i + 1, Parts);
    }

    /// <summary>
    /// The parts a job is cut into on this machine: the window thread and up to three workers, fewer where
    /// the processor has few cores (the physics' own workers and the rasteriser's threads want them too).
    /// </summary>
    public static int PartsForThisMachine => Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    public int Parts { get; }

    /// <summary>Runs every part of the job and returns when all are done; the first exception of a part is thrown here.</summary>
    public void Run(IJob job)
    {
        foreach (var w in workers) w.Begin(job);
        ExceptionDispatchInfo? failure = null;
        try
        {
            job.Run(0, Parts);
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        foreach (var w in workers)
        {
            var f = w.Finish();
            failure ??= f;
        }
        failure?.Throw();
    }

    public void Dispose()
    {
        foreach (var w in workers) w.Stop();
    }

    private sealed class Worker
    {
        private readonly ManualResetEventSlim start = new(false, Spins);
        private readonly ManualResetEventSlim done = new(false, Spins);
        private readonly int part;
        private readonly int parts;
        private IJob? job;
        private volatile bool stopping;
        private ExceptionDispatchInfo? failure;

        public Worker(int part, int parts)
        {
            this.part = part;
            this.parts = parts;
            // A wait that blocks creates the event's lock the first time; do that now, not in some frame.
            start.Wait(1);
            done.Wait(1);
            new Thread(Loop) { IsBackground = true, Name = $"Draw worker {part}" }.Start();
        }

        public void Begin(IJob next)
        {
            job = next;
            done.Reset();
            start.Set();
        }

        public ExceptionDispatchInfo? Finish()
        {
            done.Wait();
            var f = failure;
            failure = null;
            job = null;
            return f;
        }

        public void Stop()
        {
            stopping = true;
            start.Set();
        }

        private void Loop()
        {
            while (true)
            {
                start.Wait();
                start.Reset();
                if (stopping) return;
                try
                {
                    job?.Run(part, parts);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                done.Set();
            }
        }
    }
}
