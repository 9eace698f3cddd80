using System.Runtime.ExceptionServices;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Threads of their own that share a piece of the window's drawing with the window thread. A job is cut
/// into chunks that the window thread and the workers take one at a time until none is left, so a worker
/// the system has not scheduled yet (a busy machine) holds nothing up: its chunks are taken by the others.
/// No task or allocation per job; a worker blocks between jobs after a short spin.
/// </summary>
public sealed class DrawWorkers : IDisposable
{
    /// <summary>Work cut into chunks that touch nothing another chunk touches.</summary>
    public interface IJob
    {
        void Run(int chunk, int chunks);
    }

    private const int Spins = 200;
    private readonly Worker[] workers;

    // The job's generation in the high half and the next chunk to take in the low half: a chunk is taken by
    // moving the low half on, and only while the generation is the one whose job and count were read.
    private long state = Closed;
    private IJob? job;
    private int chunks;
    private int completed;
    private ExceptionDispatchInfo? failure;
    private long generation;
    private const long Closed = int.MaxValue;

    public DrawWorkers(int threads)
    {
        Threads = Math.Max(1, threads);
        workers = new Worker[Threads - 1];
        for (var i = 0; i < workers.Length; i++) workers[i] = new Worker(this, i + 1);
    }

    /// <summary>
    /// The threads drawing work is shared among on this machine: the window thread and up to three
    /// workers, fewer where the processor has few cores (the physics' workers and the rasteriser's own
    /// threads want them too).
    /// </summary>
    public static int ThreadsForThisMachine => Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    public int Threads { get; }

    /// <summary>Runs every chunk of the job and returns when all are done; the first exception of a chunk is thrown here.</summary>
    public void Run(IJob work, int chunkCount)
    {
        if (chunkCount <= 0) return;
        generation++;
        // Closed first, so that a worker still looking at the last job cannot take a chunk of this one
        // under the last one's count; then the job, then the first chunk is open.
        Interlocked.Exchange(ref state, (generation << 32) | Closed);
        job = work;
        chunks = chunkCount;
        completed = 0;
        Interlocked.Exchange(ref state, generation << 32);
        foreach (var w in workers) w.Wake();
        TakeChunks();
        var wait = new SpinWait();
        while (Volatile.Read(ref completed) < chunkCount) wait.SpinOnce();
        job = null;
        var f = failure;
        failure = null;
        f?.Throw();
    }

    private void TakeChunks()
    {
        while (true)
        {
            var s = Volatile.Read(ref state);
            var work = Volatile.Read(ref job);
            var count = Volatile.Read(ref chunks);
            var chunk = (int)(s & 0xFFFFFFFF);
            if (work is null || chunk >= count) return;
            if (Interlocked.CompareExchange(ref state, s + 1, s) != s) continue;
            try
            {
                work.Run(chunk, count);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Increment(ref completed);
        }
    }

    public void Dispose()
    {
        foreach (var w in workers) w.Stop();
    }

    private sealed class Worker
    {
        private readonly ManualResetEventSlim start = new(false, Spins);
        private readonly DrawWorkers owner;
        private volatile bool stopping;

        public Worker(DrawWorkers owner, int number)
        {
            this.owner = owner;
            // A wait that blocks creates the event's lock the first time; do that now, not in some frame.
            start.Wait(1);
            new Thread(Loop) { IsBackground = true, Name = $"Draw worker {number}" }.Start();
        }

        public void Wake() => start.Set();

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
                owner.TakeChunks();
            }
        }
    }
}
