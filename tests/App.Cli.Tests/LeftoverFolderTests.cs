namespace Vantor.App.Cli.Tests;

/// <summary>What a killed run leaves in its output folder's place, and what the next run does with it.</summary>
public sealed class LeftoverFolderTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Beside the target as a killed run names it (with a process that no longer runs, and without any,
    // as an earlier version named it), and inside an existing target.
    [Theory]
    [InlineData(".out.2147483600-0123456789abcdef0123456789abcdef.partial", "compare")]
    [InlineData(".out.0123456789abcdef0123456789abcdef.partial", "compare")]
    [InlineData("out/.partial-2147483600-0123456789abcdef0123456789abcdef", "sweep")]
    public void A_partial_folder_of_a_killed_run_is_removed_by_the_next_run_into_the_same_folder_and_said_so(string leftover, string command)
    {
        var partial = temp[leftover];
        Directory.CreateDirectory(partial);
        File.WriteAllText(Path.Combine(partial, "runs.csv"), "run,seed\n0,1\n");
        var scenario = temp.Scenario();
        string[] args = command == "compare"
            ? ["compare", "--left", scenario, "--right", scenario, "--runs", "2"]
            : ["sweep", "--scenario", scenario, "--param", "staticPercentage", "--values", "0", "--runs", "2"];

        var outcome = Cli.Run([.. args, "--seconds", "1", "--seed", "1", "--out", temp["out"]]);

        Assert.True(outcome.Code == 0, outcome.Errors);
        Assert.False(Directory.Exists(partial), "the leftover is removed");
        Assert.Contains($"Removed {partial}: the unfinished files of an earlier run", outcome.Output);
        Assert.DoesNotContain(temp.Files(), f => f.Contains(".partial", StringComparison.Ordinal));
    }

    [Fact]
    public void A_partial_folder_of_a_run_still_going_is_left_alone()
    {
        // Process 1 always runs.
        var alive = temp[".out.1-0123456789abcdef0123456789abcdef.partial"];
        Directory.CreateDirectory(alive);
        var scenario = temp.Scenario();

        var outcome = Cli.Run("compare", "--left", scenario, "--right", scenario, "--seconds", "1", "--seed", "1", "--out", temp["out"]);

        Assert.Equal(0, outcome.Code);
        Assert.True(Directory.Exists(alive));
        Assert.DoesNotContain("Removed", outcome.Output);
    }
}
