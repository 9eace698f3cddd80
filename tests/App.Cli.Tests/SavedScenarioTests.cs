/*
 * Saves an edited SimulationConfig as a scenario file and checks that the file stands for the
 * record. Edited loads a scenario into a Runtime and changes its fields, SavedScenarios.Save
 * writes it under the data folder, and ScenarioChoice reads it back in another Runtime. The saved
 * file is also run through compare and sweep beside a hand-written file with the same values. The
 * other tests cover saving over an existing name, saves that are refused, and which names are
 * allowed.
 */
using System.Reflection;
using Engine.Core;
using Vantor.App.Comparison;
using Vantor.App.Scenarios;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Cli.Tests;

public sealed class SavedScenarioTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // A record as the custom settings leave it: read from a scenario file, then edited away from every default.
    private static SimulationConfig Edited(string source, Runtime world)
    {
        // Resolve gives null and a problem for a source it cannot use; the problem becomes the
        // message of the exception, so a broken setup does not end in a bare null reference.
        var record = ScenarioChoice.Resolve(source, out var problem)?.Load(world) ?? throw new InvalidOperationException(problem);
        record.actorSpeed = 2.3f;
        record.actorSecondsToGetCured = 1.7f;
        record.staticPercentage = 0.35f;
        record.hasLockdown = true;
        record.lockdownHeight = 0.45f;
        record.InfectionChance = 0.62f;
        record.FatalityShare = 0.1f;
        record.HospitalCapacity = 0.25f;
        record.MaskShare = 0.4f;
        record.MaskFactor = 0.5f;
        // The hand-written file below leaves the colour out: the comparison of fields covers it,
        // and the rows of the runs come out equal without it.
        record.infectedColor = new Color(0.9f, 0.1f, 0.3f, 1f);
        return record;
    }

    /// <summary>
    /// Reflection picks up each public instance field, so one added to SimulationConfig later is
    /// compared without a change here. Properties and private fields are not covered.
    /// </summary>
    private static IEnumerable<(string Field, object? Value)> Values(SimulationConfig c) =>
        typeof(SimulationConfig).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, f.GetValue(c)));

    [Fact]
    public void A_saved_scenario_reads_back_with_every_value_and_compare_runs_it_as_the_record()
    {
        using var world = new Runtime(new RuntimeOptions { Seed = 0 });
        var record = Edited(temp.Scenario(), world);
        var saved = SavedScenarios.Save(record, "Class demo_1", temp["data"]);

        Assert.Equal(Path.Combine(temp["data"], "scenarios", "Class demo_1.json"), saved);
        var reread = ScenarioChoice.Resolve(saved, out var problem);
        Assert.Null(problem);
        // A second Runtime makes the values come from the file and not from anything loaded in the
        // first.
        using (var other = new Runtime(new RuntimeOptions { Seed = 0 }))
            Assert.Equal(Values(record), Values(reread!.Load(other)));

        // The very values, written as a plain scenario file by hand, run exactly like the saved file.
        var byHand = temp.Scenario("byhand.json", j =>
        {
            j["actorSpeed"] = 2.3f; j["actorSecondsToGetCured"] = 1.7f; j["staticPercentage"] = 0.35f;
            j["hasLockdown"] = true; j["lockdownHeight"] = 0.45f; j["infectionChance"] = 0.62f;
            j["fatalityShare"] = 0.1f; j["hospitalCapacity"] = 0.25f; j["maskShare"] = 0.4f; j["maskFactor"] = 0.5f;
        });
        // The right side stays unedited and is the same in each comparison, so the left scenario
        // is what changes between the runs.
        var right = temp.Scenario("right.json");
        var fromSave = Cli.Run("compare", "--left", saved, "--right", right, "--seconds", "3", "--seed", "4", "--out", temp["a"]);
        var fromHand = Cli.Run("compare", "--left", byHand, "--right", right, "--seconds", "3", "--seed", "4", "--out", temp["b"]);
        Assert.True(fromSave.Code == 0, fromSave.Errors);
        Assert.Equal(0, fromHand.Code);
        var rows = File.ReadAllText(Path.Combine(temp["a"], "left.csv"));
        Assert.Equal(File.ReadAllText(Path.Combine(temp["b"], "left.csv")), rows);
        // The lockdown and the disease changes show: the run is not the plain file's.
        var plain = Cli.Run("compare", "--left", right, "--right", right, "--seconds", "3", "--seed", "4", "--out", temp["c"]);
        Assert.Equal(0, plain.Code);
        // Guards the equality above: if the edits were ignored, the saved and the hand-written
        // file would also agree, but with the plain one too.
        Assert.NotEqual(File.ReadAllText(Path.Combine(temp["c"], "left.csv")), rows);

        // A sweep starts from the saved file just as from the hand-written one.
        string Sweep(string scenario, string outName)
        {
            var outcome = Cli.Run("sweep", "--scenario", scenario, "--param", "staticPercentage", "--values", "0,0.5", "--runs", "2",
                "--seconds", "2", "--seed", "6", "--out", temp[outName]);
            Assert.True(outcome.Code == 0, outcome.Errors);
            return File.ReadAllText(Path.Combine(temp[outName], "runs.csv"));
        }
        Assert.Equal(Sweep(byHand, "sweep-hand"), Sweep(saved, "sweep-saved"));
    }

    [Fact]
    public void Saving_under_an_existing_name_replaces_the_file_whole_and_a_refused_save_keeps_it()
    {
        using var world = new Runtime(new RuntimeOptions { Seed = 0 });
        var record = Edited(temp.Scenario(), world);
        var first = SavedScenarios.Save(record, "lesson", temp["data"]);
        record.actorCount = 12;
        // The same name gives the same path. The folder must then hold that one file, with no
        // second copy or temporary file beside it, and the count of 12 read below shows that the
        // new content won.
        Assert.Equal(first, SavedScenarios.Save(record, "lesson", temp["data"]));
        Assert.Equal(["lesson.json"], temp.Files("data/scenarios"));
        using (var other = new Runtime(new RuntimeOptions { Seed = 0 }))
            Assert.Equal(12, ScenarioChoice.Resolve(first, out _)!.Load(other).actorCount);

        var before = File.ReadAllText(first);
        // Two refusals of different kinds: a negative speed is a bad value and throws
        // AssetException, while "../lesson" is a bad name and throws ArgumentException. Neither
        // may touch the file saved before.
        record.actorSpeed = -1f;
        Assert.Throws<AssetException>(() => SavedScenarios.Save(record, "lesson", temp["data"]));
        Assert.Throws<ArgumentException>(() => SavedScenarios.Save(record, "../lesson", temp["data"]));
        Assert.Equal(before, File.ReadAllText(first));
        Assert.Equal(["lesson.json"], temp.Files("data/scenarios"));
    }

    /// <summary>
    /// A null problemPart marks a name that is allowed; otherwise the problem must contain the
    /// given text, such as the offending character in quotes. The last name has 41 characters, one
    /// above the limit of 40, and a name of spaces counts as no name.
    /// </summary>
    [Theory]
    [InlineData("Lesson 3", null)]
    [InlineData("a-b_c 09", null)]
    [InlineData("", "name")]
    [InlineData("   ", "name")]
    [InlineData("x/y", "'/'")]
    [InlineData("dot.json", "'.'")]
    [InlineData("Grüße", "'ü'")]
    [InlineData("0123456789012345678901234567890123456789x", "at most 40")]
    public void Names_are_short_and_plain(string name, string? problemPart)
    {
        var problem = SavedScenarios.NameProblem(name);
        if (problemPart is null) Assert.Null(problem);
        else Assert.Contains(problemPart, problem);
    }
}
