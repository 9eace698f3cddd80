/*
 * Makes two real slices of a four-run ensemble, replaces one count in the shard.json of the
 * second, and checks that merge refuses the pair with one line naming the file, exit code 2 and no
 * output folder.
 */
namespace Vantor.App.Cli.Tests;

/// <summary>Slices whose shard.json was edited to counts no batch has: refused before any list is sized by them.</summary>
public sealed class MergeBoundsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("\"runsRequested\": 4", "\"runsRequested\": 2000000000", "its batch has 2000000000 runs, outside 1 to 100,000")]
    [InlineData("\"runsRequested\": 4", "\"runsRequested\": 0", "its batch has 0 runs")]
    [InlineData("\"runsRequested\": 4", "\"runsRequested\": \"many\"", "its batch's number of runs cannot be read")]
    [InlineData("\"runsAssigned\": 2", "\"runsAssigned\": 2000000000", "is not a count of a slice of 4 runs")]
    [InlineData("\"runsFinished\": 2", "\"runsFinished\": -5", "is not a count of a slice")]
    public async Task A_slice_with_counts_beyond_the_bound_of_a_batch_is_refused(string from, string to, string message)
    {
        var scenario = temp.Scenario();
        for (var i = 0; i < 2; i++)
            Assert.Equal(0, Cli.Run("compare", "--left", scenario, "--right", scenario, "--runs", "4", "--seconds", "1", "--seed", "2",
                "--shard", $"{i}/2", "--out", temp[$"slice{i}"]).Code);
        var file = Path.Combine(temp["slice1"], "shard.json");
        var json = File.ReadAllText(file);
        // Replace changes nothing when its text is not found, so this guards against a merge of
        // two intact slices after a change of the JSON format.
        Assert.Contains(from, json);
        File.WriteAllText(file, json.Replace(from, to, StringComparison.Ordinal));

        // Cli.Run blocks, so it runs on another thread and WaitAsync fails the test after a
        // minute, should a count of two billion keep the merge busy.
        var merge = await Task.Run(() => Cli.Run("merge", temp["slice0"], temp["slice1"], "--out", temp["merged"])).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(2, merge.Code);
        var line = Assert.Single(merge.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Contains("shard.json", line);
        Assert.False(Directory.Exists(temp["merged"]));
    }
}
