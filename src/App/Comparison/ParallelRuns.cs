using System.Collections.Concurrent;

namespace Vantor.App.Comparison;

/// <summary>
/// Runs numbered jobs on a fixed number of worker threads. Each job builds its own engine runtime, so
/// no state is shared between runs. Results come back in job order; a cancelled batch returns the jobs
/// that finished.
/// </summary>
public static class ParallelRuns
{
    public static IReadOnlyList<(int Index, T Result)> Run<T>(int count, int workers, Func<int, CancellationToken, T> job,
        CancellationToken cancellation, Action<int, T>? finished = null)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        workers = Math.Clamp(workers, 1, Math.Max(1, count));
        var results = new ConcurrentDictionary<int, T>();
        var next = -1;
        var errors = new ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            while (!cancellation.IsCancellationRequested && errors.IsEmpty)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= count) return;
                try
                {
                    var r = job(i, cancellation);
                    if (cancellation.IsCancellationRequested) return; // a run cut short is not a result
                    results[i] = r;
                    finished?.Invoke(i, r);
                }
                catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    errors.Enqueue(e);
                    return;
                }
            }
        })
        { IsBackground = true, Name = "run worker" }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!errors.IsEmpty) throw new AggregateException("A run failed.", errors);
        return results.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
