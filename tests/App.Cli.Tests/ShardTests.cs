/*
 * Checks that a batch split with --shard and joined with merge gives the same bytes as the batch
 * run whole, and that bad slices are refused. Ensemble and Sweep give the common arguments, to
 * which a test adds the slice, the number of workers and the output folder. AssertSameFiles then
 * compares the merged folder with the whole one. The refusal tests build real slices, spoil copies
 * of them, and expect exit code 2, a telling message and no output folder.
 */
using System.Globalization;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class ShardTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Seven runs do not divide evenly by three, so the slices differ in length: 3, 2 and 2 runs.
    /// The seed must stay the last argument, as the test of bad merges cuts it off to put in
    /// another.
    /// </summary>
    private string[] Ensemble() =>
        ["compare", "--left", temp.Scenario(), "--right", temp.Scenario("slow.json", j => j["actorSpeed"] = 0.6), "--seconds", "2", "--runs", "7", "--seed", "5"];

    /// <summary>
    /// Two values with three runs each make six runs, three for each of the two slices.
    /// </summary>
    private string[] Sweep() =>
        ["sweep", "--scenario", temp.Scenario(), "--param", "staticPercentage", "--values", "0,0.5", "--runs", "3", "--seconds", "1.5", "--seed", "8"];

    /// <summary>
    /// The names are sorted because GetFiles promises no order. Comparing them first catches a file
    /// that is missing or too many; comparing bytes then covers the png files as well as the text.
    /// </summary>
    private static void AssertSameFiles(string expected, string actual)
    {
        var names = Directory.GetFiles(expected).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(names, Directory.GetFiles(actual).Select(Path.GetFileName).Order().ToArray());
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(expected, name!)).SequenceEqual(File.ReadAllBytes(Path.Combine(actual, name!))), $"{name} differs");
    }

    [Fact]
    public void An_ensemble_run_as_three_slices_and_merged_writes_the_files_of_the_whole_byte_for_byte()
    {
        Assert.Equal(0, Cli.Run([.. Ensemble(), "--workers", "3", "--out", temp["whole"]]).Code);
        for (var i = 0; i < 3; i++)
        {
            // The slices use one, two and three workers while the whole used three, so the number
            // of workers must not show in the results.
            var slice = Cli.Run([.. Ensemble(), "--workers", (i + 1).ToString(CultureInfo.InvariantCulture), "--shard", $"{i}/3", "--out", temp[$"slice{i}"]]);
            Assert.Equal(0, slice.Code);
            Assert.Equal(["runs.csv", "shard.json"], temp.Files($"slice{i}"));
            // Run r belongs to slice r mod 3, with the seed it has in the whole ensemble.
            var runs = File.ReadAllLines(Path.Combine(temp[$"slice{i}"], "runs.csv")).Skip(1).Select(l => l.Split(',')).ToList();
            // For seven runs this gives 0, 3, 6 for slice 0, then 1, 4 for slice 1 and 2, 5 for
            // slice 2.
            Assert.Equal(Enumerable.Range(0, 7).Where(r => r % 3 == i), runs.Select(c => int.Parse(c[0], CultureInfo.InvariantCulture)));
            Assert.All(runs, c => Assert.Equal(Seeds.ForRun(5, int.Parse(c[0], CultureInfo.InvariantCulture)), int.Parse(c[1], CultureInfo.InvariantCulture)));
        }

        // Given in any order.
        var merge = Cli.Run("merge", temp["slice2"], temp["slice0"], temp["slice1"], "--out", temp["merged"]);

        Assert.Equal(0, merge.Code);
        Assert.Equal(["curves.csv", "ensemble.json", "ensemble.png", "runs.csv"], temp.Files("merged"));
        AssertSameFiles(temp["whole"], temp["merged"]);
        Assert.Contains("Merged 3 slices of 7 runs", merge.Output);
    }

    [Fact]
    public void A_sweep_run_as_two_slices_and_merged_writes_the_files_of_the_whole_byte_for_byte()
    {
        Assert.Equal(0, Cli.Run([.. Sweep(), "--out", temp["whole"]]).Code);
        Assert.Equal(0, Cli.Run([.. Sweep(), "--shard", "0/2", "--out", temp["a"]]).Code);
        Assert.Equal(0, Cli.Run([.. Sweep(), "--shard", "1/2", "--workers", "1", "--out", temp["b"]]).Code);

        var merge = Cli.Run("merge", temp["a"], temp["b"], "--out", temp["merged"]);

        Assert.Equal(0, merge.Code);
        Assert.Equal(["runs.csv", "sweep.csv", "sweep.json", "sweep.png"], temp.Files("merged"));
        AssertSameFiles(temp["whole"], temp["merged"]);
    }

    /// <summary>
    /// Each row holds the reason, the folders to merge and a part of the expected message. The data
    /// is static and cannot reach the temp folder of the instance, so the folders are names in
    /// braces that the test replaces with real paths.
    /// </summary>
    public static TheoryData<string, string[], string> BadMerges => new()
    {
        { "a slice is missing", ["{0}", "{1}"], "Slices missing: 2/3" },
        { "a slice given twice", ["{0}", "{1}", "{1}", "{2}"], "is given twice" },
        { "a slice of another ensemble", ["{0}", "{1}", "{other}"], "is a slice of another batch" },
        { "a stopped slice", ["{0}", "{1}", "{stopped}"], "was stopped with 0 of its 2 runs" },
        { "a folder that is no slice", ["{0}", "{1}", "{plain}"], "holds no shard.json" },
        { "a damaged slice", ["{0}", "{1}", "{damaged}"], "is damaged" },
        { "rows that are not the slice's", ["{0}", "{1}", "{rows}"], "does not hold exactly the runs of slice 2/3" },
        { "a device for its summary", ["{0}", "{1}", "{device}"], "is larger than 64 MiB" },
        { "curve sums of another length", ["{0}", "{1}", "{curves}"], "shard.json': expected 90 points, found 120" },
        { "a device for its rows", ["{0}", "{1}", "{devicerows}"], "is larger than 10,240 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadMerges))]
    public void A_merge_of_slices_that_do_not_make_one_batch_exits_2_and_writes_nothing(string why, string[] folders, string message)
    {
        // Each row of the data builds the full set of folders, although it merges just a few of
        // them.
        for (var i = 0; i < 3; i++) Assert.Equal(0, Cli.Run([.. Ensemble(), "--shard", $"{i}/3", "--out", temp[$"slice{i}"]]).Code);
        // Drops the last argument, the seed 5, and puts 6 in its place: a proper slice 2, but of
        // another ensemble.
        Assert.Equal(0, Cli.Run([.. Ensemble()[..^1], "6", "--shard", "2/3", "--out", temp["other"]]).Code);
        using (var stop = new CancellationTokenSource())
        {
            // Cancelled before the command starts, so the slice ends with code 130 and none of its
            // two runs, yet still leaves a folder that merge can read.
            stop.Cancel();
            Assert.Equal(130, Cli.Run(stop.Token, [.. Ensemble(), "--shard", "2/3", "--out", temp["stopped"]]).Code);
        }
        // A whole ensemble run without --shard, so its folder has results but no shard.json.
        Assert.Equal(0, Cli.Run([.. Ensemble(), "--out", temp["plain"]]).Code);
        // The spoiled slices are copies, so slice2 itself stays intact for the rows that need it.
        CopyFolder(temp["slice2"], temp["damaged"]);
        File.WriteAllText(Path.Combine(temp["damaged"], "shard.json"), "{ \"kind\": ");
        CopyFolder(temp["slice2"], temp["rows"]);
        // The summary of slice 2 now stands beside the rows of slice 1, both well formed but not
        // belonging together.
        File.Copy(Path.Combine(temp["slice1"], "runs.csv"), Path.Combine(temp["rows"], "runs.csv"), overwrite: true);
        CopyFolder(temp["slice2"], temp["device"]);
        // The copy has to go first, since a link cannot be created where a file exists. Reading
        // /dev/zero never reaches an end, so merge has to stop at its size limit; the test needs a
        // system with that device.
        File.Delete(Path.Combine(temp["device"], "shard.json"));
        File.CreateSymbolicLink(Path.Combine(temp["device"], "shard.json"), "/dev/zero");
        CopyFolder(temp["slice2"], temp["devicerows"]);
        File.Delete(Path.Combine(temp["devicerows"], "runs.csv"));
        File.CreateSymbolicLink(Path.Combine(temp["devicerows"], "runs.csv"), "/dev/zero");
        CopyFolder(temp["slice2"], temp["curves"]);
        var json = File.ReadAllText(Path.Combine(temp["curves"], "shard.json"));
        // Changes the stated number of frames and leaves the sums alone, so 120 points stand
        // against the 90 now expected.
        File.WriteAllText(Path.Combine(temp["curves"], "shard.json"), json.Replace("\"frames\": 120", "\"frames\": 90"));
        // The braces are part of each name, so replacing "{device}" cannot hit the beginning of
        // "{devicerows}".
        var args = folders.Select(f => f.Replace("{0}", temp["slice0"]).Replace("{1}", temp["slice1"]).Replace("{2}", temp["slice2"])
            .Replace("{other}", temp["other"]).Replace("{stopped}", temp["stopped"]).Replace("{plain}", temp["plain"])
            .Replace("{damaged}", temp["damaged"]).Replace("{rows}", temp["rows"])
            .Replace("{devicerows}", temp["devicerows"]).Replace("{device}", temp["device"]).Replace("{curves}", temp["curves"])).ToArray();

        var merge = Cli.Run(["merge", .. args, "--out", temp["merged"]]);

        Assert.True(merge.Code == 2, why);
        Assert.Contains(message, merge.Errors);
        // The slices are checked before the output folder is made, so a refusal leaves no
        // half-written result.
        Assert.False(Directory.Exists(temp["merged"]), "nothing is written");
    }

    /// <summary>
    /// In turn: an index equal to the count, a negative index, a count of zero, no slash, no
    /// numbers, and a count that is too large. Indexes start at 0, so 2/3 is the last slice of
    /// three.
    /// </summary>
    [Theory]
    [InlineData("3/3")]
    [InlineData("-1/3")]
    [InlineData("1/0")]
    [InlineData("1")]
    [InlineData("a/b")]
    [InlineData("0/20000")]
    public void A_bad_slice_is_refused_before_any_run(string shard)
    {
        var outcome = Cli.Run([.. Ensemble(), "--shard", shard, "--out", temp["out"]]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains("--shard: ", outcome.Errors);
        // Nothing is printed as output and no folder is made, which shows that the argument is
        // checked before the batch begins.
        Assert.Equal("", outcome.Output);
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void A_slice_without_runs_is_refused_since_only_ensembles_have_slices()
    {
        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--seconds", "1", "--shard", "0/2", "--out", temp["out"]);

        Assert.Equal(2, outcome.Code);
        Assert.Contains("give --runs too", outcome.Errors);
    }

    /// <summary>
    /// Copies the files directly in the folder, without subfolders. File.Copy throws if the target
    /// exists, so the destination should be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
