/*
 * Checks that half of a batch can be stopped, run again into its folder and end up identical to a
 * half run in one go. Each test builds its options with the same helper, changing only the output
 * folder or the seed, and compares the files written. A folder is resumed when it belongs to the
 * same batch and replaced when the seed differs.
 */
using System.Globalization;
using CompareOptions = Vantor.App.Comparison.CompareOptions;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class SliceResumeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Output that asks the batch to stop once a number of runs has been reported finished, as a time limit would.</summary>
    private sealed class StopAfter(int runs, CancellationTokenSource stop) : StringWriter(CultureInfo.InvariantCulture)
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // The slash keeps the match exact: with runs at 2, a line starting "2/6" cancels,
            // while "12/" or "20/" does not. The line is passed on before the cancel.
            if (value?.Trim().StartsWith($"{runs}/", StringComparison.Ordinal) == true) stop.Cancel();
        }
    }

    /// <summary>
    /// Shard 1/2 of 12 runs leaves 6 for this slice. The seed and scenarios must stay equal between
    /// calls, or a second call would count as another batch.
    /// </summary>
    private CompareOptions Slice(string folder) => new()
    {
        Left = temp.Scenario(),
        Right = temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6),
        Runs = 12,
        Batch = new BatchOptions { Seconds = 1.5, Seed = 7, Workers = 1, Shard = "1/2", Out = temp[folder] },
    };

    [Fact]
    public void A_stopped_slice_run_again_into_its_folder_keeps_its_finished_runs_and_runs_only_the_rest()
    {
        using (var stop = new CancellationTokenSource())
        {
            var first = new StopAfter(2, stop);
            Assert.Equal(CompareCommand.Stopped, CompareCommand.Run(Slice("slice"), first, TextWriter.Null, stop.Token));
        }
        var kept = File.ReadAllLines(Path.Combine(temp["slice"], "runs.csv")).Skip(1).ToList();
        // At least the 2 reported runs must be in the file, and at most 5, so that the second call
        // still has a run to do.
        Assert.InRange(kept.Count, 2, 5);

        var again = new StringWriter();
        Assert.Equal(0, CompareCommand.Run(Slice("slice"), again, TextWriter.Null, CancellationToken.None));

        Assert.Contains($"Resuming slice 1/2: {kept.Count} of its 6 runs finished before and are kept.", again.ToString());
        // Only the missing runs ran: the progress counts them alone.
        Assert.Contains($"{6 - kept.Count}/{6 - kept.Count} runs", again.ToString());
        var rows = File.ReadAllLines(Path.Combine(temp["slice"], "runs.csv")).Skip(1).ToList();
        // Finished rows keep their place at the front and the new ones follow.
        Assert.Equal(kept, rows.Take(kept.Count));
        // The resumed slice is the slice run in one go, byte for byte, and merges as one.
        Assert.Equal(0, CompareCommand.Run(Slice("fresh"), TextWriter.Null, TextWriter.Null, CancellationToken.None));
        foreach (var name in new[] { "runs.csv", "shard.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(temp["fresh"], name)), File.ReadAllBytes(Path.Combine(temp["slice"], name)));
    }

    [Fact]
    public void A_folder_holding_another_batchs_slice_is_run_afresh()
    {
        // The var pattern always matches; it only names the options so that the with expressions
        // can copy them with seed 8. The null branch is there to complete the conditional.
        Assert.Equal(0, CompareCommand.Run(Slice("slice") is var other ? other with { Batch = other.Batch with { Seed = 8 } } : null!, TextWriter.Null, TextWriter.Null, CancellationToken.None));

        var output = new StringWriter();
        Assert.Equal(0, CompareCommand.Run(Slice("slice"), output, TextWriter.Null, CancellationToken.None));

        Assert.Contains("holds the runs of another batch (baseSeed: 8 against 7); they are replaced.", output.ToString());
        Assert.Equal(0, CompareCommand.Run(Slice("fresh"), TextWriter.Null, TextWriter.Null, CancellationToken.None));
        Assert.Equal(File.ReadAllBytes(Path.Combine(temp["fresh"], "runs.csv")), File.ReadAllBytes(Path.Combine(temp["slice"], "runs.csv")));
    }
}
