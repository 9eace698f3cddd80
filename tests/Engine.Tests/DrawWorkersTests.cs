using Engine.Rendering.Raylib;

namespace Engine.Tests;

/// <summary>The threads the window shares its drawing with: every chunk of a job runs once, and only in its job.</summary>
public sealed class DrawWorkersTests
{
    /// <summary>Counts how often each chunk ran, and whether a chunk ran under another job's count.</summary>
    private sealed class Tally(int chunks) : DrawWorkers.IJob
    {
        public readonly int[] Runs = new int[chunks];
        public int WrongCount;

        public void Run(int chunk, int count)
        {
            if (count != Runs.Length) Interlocked.Increment(ref WrongCount);
            Interlocked.Increment(ref Runs[chunk]);
            // Some chunks take a while, so that the threads overlap and take chunks in turn.
            if (chunk % 3 == 0) Thread.SpinWait(2000);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_chunk_of_every_job_runs_exactly_once(int threads)
    {
        using var workers = new DrawWorkers(threads);
        // Jobs of changing sizes one after another: a worker late for one job must not run chunks of the next under the old count.
        for (var job = 0; job < 300; job++)
        {
            var tally = new Tally(1 + job % 17);
            workers.Run(tally, tally.Runs.Length);
            Assert.All(tally.Runs, n => Assert.Equal(1, n));
            Assert.Equal(0, tally.WrongCount);
        }
    }

    private sealed class Failing : DrawWorkers.IJob
    {
        public int Ran;

        public void Run(int chunk, int count)
        {
            Interlocked.Increment(ref Ran);
            if (chunk == 5) throw new InvalidOperationException("chunk 5 failed");
        }
    }

    [Fact]
    public void A_chunk_that_throws_fails_the_job_on_the_caller_after_the_other_chunks_ran_and_the_next_job_runs()
    {
        using var workers = new DrawWorkers(3);
        var failing = new Failing();
        var e = Assert.Throws<InvalidOperationException>(() => workers.Run(failing, 12));
        Assert.Equal("chunk 5 failed", e.Message);
        Assert.Equal(12, failing.Ran);

        var tally = new Tally(8);
        workers.Run(tally, 8);
        Assert.All(tally.Runs, n => Assert.Equal(1, n));
    }
}
