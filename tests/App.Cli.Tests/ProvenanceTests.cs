/*
 * Checks that the summaries record what a run depended on, and that merge uses this record to tell
 * whether slices belong together. The first test reads the provenance from a single run, an
 * ensemble and a slice. The other two make slices 0 and 1 of one ensemble, let them differ in one
 * respect, and merge them: another path to the same scenario is accepted, while another world,
 * program version or scenario content is refused.
 */
using System.Text.Json.Nodes;

namespace Vantor.App.Cli.Tests;

public sealed class ProvenanceTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The common arguments of the slices: four runs from base seed 5. Callers append --shard,
    /// --out and, for another world, --width; without a size the world is 1280 by 720.
    /// </summary>
    private string[] Ensemble(string left) =>
        ["compare", "--left", left, "--right", "Free", "--seconds", "1", "--runs", "4", "--seed", "5"];

    [Fact]
    public void Every_summary_records_the_program_the_world_the_frame_step_the_scenario_values_and_the_seeds()
    {
        var scenario = temp.Scenario();
        // A size other than the default shows that the summary records the world that was asked
        // for.
        Assert.Equal(0, Cli.Run("compare", "--left", scenario, "--right", "Free", "--seconds", "1", "--seed", "4", "--width", "900", "--height", "700",
            "--out", temp["one"]).Code);
        Assert.Equal(0, Cli.Run([.. Ensemble(scenario), "--out", temp["ens"]]).Code);
        Assert.Equal(0, Cli.Run([.. Ensemble(scenario), "--shard", "0/2", "--out", temp["slice"]]).Code);

        var single = Exported.Json(Path.Combine(temp["one"], "left-summary.json"));
        Assert.Equal(("Vantor.App", 900, 700), ((string)single["program"]!["name"]!, (int)single["world"]!["width"]!, (int)single["world"]!["height"]!));
        Assert.False(string.IsNullOrEmpty((string)single["program"]!["version"]!));
        // The same record stands at the top level of ensemble.json but under settings in
        // shard.json, so one set of checks serves both.
        foreach (var provenance in new[]
                 {
                     Exported.Json(Path.Combine(temp["ens"], "ensemble.json"))["provenance"]!,
                     Exported.Json(Path.Combine(temp["slice"], "shard.json"))["settings"]!["provenance"]!,
                 })
        {
            Assert.Equal((1280, 720, 5), ((int)provenance["world"]!["width"]!, (int)provenance["world"]!["height"]!, (int)provenance["baseSeed"]!));
            Assert.Equal(Engine.Hosting.HeadlessHost.DefaultFrameDelta, (float)provenance["frameDelta"]!);
            // The values of the scenario are recorded, not just its path, which is what lets merge
            // compare contents.
            Assert.Equal(16, (int)provenance["left"]!["values"]!["actorCount"]!);
        }
        var ensemble = Exported.Json(Path.Combine(temp["ens"], "ensemble.json"));
        // The seed of run i comes from the base seed and i, so the list can be recomputed without
        // the runs.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => Vantor.App.Comparison.Seeds.ForRun(5, i)), ensemble["seeds"]!.AsArray().Select(s => (int)s!));
    }

    [Fact]
    public void Merge_accepts_the_same_scenario_at_another_path()
    {
        var here = temp.Scenario("here.json");
        // The edit is left out for both files, so they differ in their names and not in their
        // values.
        var there = temp.Scenario("there.json");
        Assert.Equal(0, Cli.Run([.. Ensemble(here), "--out", temp["whole"]]).Code);
        Assert.Equal(0, Cli.Run([.. Ensemble(here), "--shard", "0/2", "--out", temp["a"]]).Code);
        Assert.Equal(0, Cli.Run([.. Ensemble(there), "--shard", "1/2", "--out", temp["b"]]).Code);

        // Slice 1 is given first, so taking the path from the first argument instead of from slice
        // 0 would fail the comparison below.
        var merge = Cli.Run("merge", temp["b"], temp["a"], "--out", temp["merged"]);

        Assert.True(merge.Code == 0, merge.Errors);
        // Slice 0 names the scenario, so the merge is the whole ensemble run with that path.
        Assert.Equal(File.ReadAllText(Path.Combine(temp["whole"], "ensemble.json")), File.ReadAllText(Path.Combine(temp["merged"], "ensemble.json")));
    }

    /// <summary>
    /// Each message puts the value of slice 1 before that of slice 0: slice 1 was run at a width of
    /// 900, slice 0 at 1280, hence "900 against 1280".
    /// </summary>
    [Theory]
    [InlineData("world", "provenance.world.width: 900 against 1280")]
    [InlineData("version", "provenance.program.version: \"0.0.1-other\" against")]
    [InlineData("content", "left.values.actorSpeed: 0.6 against 2.5")]
    public void Merge_refuses_a_slice_from_another_world_version_or_scenario_content_naming_the_difference(string what, string message)
    {
        var scenario = temp.Scenario();
        Assert.Equal(0, Cli.Run([.. Ensemble(scenario), "--shard", "0/2", "--out", temp["a"]]).Code);
        switch (what)
        {
            case "world":
                Assert.Equal(0, Cli.Run([.. Ensemble(scenario), "--shard", "1/2", "--width", "900", "--out", temp["b"]]).Code);
                break;
            case "version":
                Assert.Equal(0, Cli.Run([.. Ensemble(scenario), "--shard", "1/2", "--out", temp["b"]]).Code);
                // Both slices are run by the same program, so another version has to be written
                // into the finished shard.json.
                var path = Path.Combine(temp["b"], "shard.json");
                var json = JsonNode.Parse(File.ReadAllText(path))!;
                json["settings"]!["provenance"]!["program"]!["version"] = "0.0.1-other";
                File.WriteAllText(path, json.ToJsonString());
                break;
            default:
                // The same path, other values in the file.
                Assert.Equal(0, Cli.Run([.. Ensemble(temp.Scenario(edit: j => j["actorSpeed"] = 0.6)), "--shard", "1/2", "--out", temp["b"]]).Code);
                break;
        }

        var merge = Cli.Run("merge", temp["a"], temp["b"], "--out", temp["merged"]);

        Assert.Equal(2, merge.Code);
        Assert.Contains(message, merge.Errors);
        // Exactly one line: the refusal names the difference without a stack trace or a second
        // message.
        Assert.Single(merge.Errors.Trim().Split('\n'));
        Assert.False(Directory.Exists(temp["merged"]));
    }
}
