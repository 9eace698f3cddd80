/*
 * Checks the small helpers behind batch comparisons: run seeds, the interval of a mean, the
 * parallel runner, atomic file writes and plain-text progress. The tests call these helpers
 * directly, without starting the command line, and share no state, so they can run in any order.
 * Tests that touch the disk use names under the system's temporary folder and remove what they
 * made in a finally block, so a failed assertion leaves nothing for a later run to find.
 */
using Engine.Storage;
using Vantor.App.Comparison;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Cli.Tests;

public class ComparisonToolsTests
{
    [Fact]
    public void Run_seeds_are_fixed_by_the_base_seed_and_differ_between_runs()
    {
        // Computed twice from the same inputs, so equality of the two arrays shows that a seed
        // depends on the base seed and the run index alone and not on earlier calls.
        var a = Enumerable.Range(0, 64).Select(i => Seeds.ForRun(42, i)).ToArray();
        var b = Enumerable.Range(0, 64).Select(i => Seeds.ForRun(42, i)).ToArray();
        Assert.Equal(a, b);
        Assert.Equal(64, a.Distinct().Count());
        Assert.All(a, s => Assert.True(s >= 0));
        Assert.NotEqual(a[0], Seeds.ForRun(43, 0));
    }

    [Fact]
    public void The_mean_interval_uses_students_t()
    {
        // The squared deviations 4, 1, 0, 1 and 4 sum to 10; divided by n - 1 = 4 they give 2.5,
        // and 2.5 / 5 is the squared standard error. The half width is about 1.963, so the
        // interval runs from about 1.037 to 4.963.
        var m = MeanInterval.Of(new double[] { 1, 2, 3, 4, 5 });
        Assert.Equal(3, m.Mean, 10);
        // sd = sqrt(2.5), se = sqrt(0.5), t(4) = 2.7764451
        Assert.Equal(3 - 2.7764451 * Math.Sqrt(0.5), m.Low, 6);
        Assert.Equal(3 + 2.7764451 * Math.Sqrt(0.5), m.High, 6);
        var one = MeanInterval.Of(new double[] { 7 });
        // A single value says nothing about the spread: it has a mean and no interval.
        Assert.Equal(7.0, one.Mean);
        Assert.True(double.IsNaN(one.Low) && double.IsNaN(one.High) && !one.HasInterval);
        // No values at all give NaN as the mean rather than an exception.
        Assert.True(double.IsNaN(MeanInterval.Of(Array.Empty<double>()).Mean));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Parallel_runs_return_every_result_in_job_order_for_any_worker_count(int workers)
    {
        var results = ParallelRuns.Run(20, workers, (i, _) => i * i, CancellationToken.None);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (i, i * i)), results);
    }

    [Fact]
    public void A_cancelled_batch_keeps_the_runs_that_finished()
    {
        using var cts = new CancellationTokenSource();
        // A single worker takes the jobs in order, which makes the expected list exact. Job 5
        // still returns a value after cancelling, yet that value is left out: a run counts only if
        // it ended before the stop.
        var results = ParallelRuns.Run(100, 1, (i, _) =>
        {
            if (i == 5) cts.Cancel();
            return i;
        }, cts.Token);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, results.Select(r => r.Result));
    }

    [Fact]
    public void A_failing_run_fails_the_batch()
    {
        var e = Assert.Throws<AggregateException>(() =>
            ParallelRuns.Run<int>(4, 2, (i, _) => i == 2 ? throw new InvalidOperationException("bad run") : i, CancellationToken.None));
        Assert.Contains(e.InnerExceptions, x => x.Message == "bad run");
    }

    [Fact]
    public void Atomic_writes_replace_the_target_and_leave_no_temporary_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "atomic-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "sub", "a.csv");
            AtomicFile.WriteAllText(file, "one");
            AtomicFile.WriteAllText(file, "two");
            Assert.Equal("two", File.ReadAllText(file));
            // The callback throws in the middle of a write, so the old text has to survive and the
            // listing below must show no leftover beside the target.
            Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(file, _ => throw new InvalidOperationException()));
            Assert.Equal("two", File.ReadAllText(file));
            Assert.Equal(new[] { "a.csv" }, Directory.GetFiles(Path.Combine(dir, "sub")).Select(Path.GetFileName));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_output_folder_that_is_a_file_is_reported()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Contains("is a file", AtomicFile.CheckWritableFolder(file));
            var fresh = Path.Combine(Path.GetTempPath(), "out-" + Guid.NewGuid().ToString("N"));
            Assert.Null(AtomicFile.CheckWritableFolder(fresh));
            Assert.False(Directory.Exists(fresh)); // the check leaves nothing behind
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Progress_off_a_terminal_is_a_plain_line_at_every_tenth_and_at_the_end()
    {
        var sw = new StringWriter();

        var result = RunProgress.Show(sw, terminal: false, 25, "runs", advance =>
        {
            for (var i = 0; i < 25; i++) advance();
            return 7;
        });

        Assert.Equal(7, result);
        var lines = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 25 runs: a line when the tenths first reach 0, 1, ... 10, i.e. at 1, 3, 5, 8, 10, 13, 15, 18, 20, 23 and 25.
        Assert.Equal([1, 3, 5, 8, 10, 13, 15, 18, 20, 23, 25], lines.Select(l => int.Parse(l.Trim().Split('/')[0])));
        // The count is padded to a fixed width, hence the leading space, and hence the Trim before
        // the number is parsed above.
        Assert.Equal(" 25/25 runs", lines[^1]);
        Assert.DoesNotContain('\u001b', sw.ToString());
    }
}
