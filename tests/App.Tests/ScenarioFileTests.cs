/*
 * Checks how scenario records are read from JSON, and that a bad one is refused with enough detail
 * to find it. The constructor copies the shipped records into a temporary folder, a test then
 * damages one copy, and a host created with that folder as its resources tries to load it.
 * Failures inside the engine surface as an AssetException whose message is searched for the asset
 * name, the full path or the field. Scene-level tests also require that nothing was created before
 * the failure. A scenario chosen by path instead reports its problem as text.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

public sealed class ScenarioFileTests : IDisposable
{
    /// <summary>
    /// The random suffix matters because xUnit makes a new instance of the class per test case:
    /// each case gets its own folder, so damage done in one is not seen by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vantor-scenarios-" + Guid.NewGuid().ToString("N"));

    public ScenarioFileTests()
    {
        // A copy of the shipped records, so each test can break one of them.
        var shipped = Path.Combine(RuntimeOptions.DefaultResourcesDirectory()!, "Scenarios");
        Directory.CreateDirectory(Path.Combine(root, "Scenarios"));
        foreach (var file in Directory.GetFiles(shipped, "*.json"))
            File.Copy(file, Path.Combine(root, "Scenarios", Path.GetFileName(file)));
    }

    /// <summary>
    /// xUnit calls this after the test body, when the host declared there with using has already
    /// been disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Pins the values that tell the scenarios apart. The temporary copy is not passed to the host
    /// here.
    /// </summary>
    [Fact]
    public void The_shipped_records_load_as_their_scenarios_describe()
    {
        using var host = Hosts.New();
        var configs = SimulationScene.LoadScenarios(host.Runtime);
        // Scenarios are picked by position, so the order returned by LoadScenarios is part of the
        // contract; the name check below pins the same order.
        var (free, lockdown, distancing75, distancing87, custom) = (configs[0], configs[1], configs[2], configs[3], configs[4]);

        Assert.Equal(new[] { "Scenarios/Free", "Scenarios/Lockdown", "Scenarios/Distancing75", "Scenarios/Distancing87", "Scenarios/Custom" },
            configs.Select(c => c.Name));
        Assert.Equal((false, 0f), (free.hasLockdown, free.staticPercentage));
        Assert.Equal((true, 0f), (lockdown.hasLockdown, lockdown.staticPercentage));
        Assert.Equal((false, 0.75f), (distancing75.hasLockdown, distancing75.staticPercentage));
        Assert.Equal((false, 0.87f), (distancing87.hasLockdown, distancing87.staticPercentage));
        Assert.False(custom.hasLockdown);
        Assert.All(configs, c => Assert.Equal(free.infectedColor, c.infectedColor));
        Assert.All(configs, c => Assert.Equal(1f, c.infectedColor.A));
    }

    /// <summary>
    /// The second argument is JSON source, not a plain string. Thus -1 becomes a number, while the
    /// escaped "NaN" and "fifty" become JSON strings. The rows cover values outside their range,
    /// wrong types (1 where a boolean belongs) and, with actorCont, a key the record does not know.
    /// </summary>
    [Theory]
    [InlineData("actorCount", "-1")]
    [InlineData("staticPercentage", "-0.01")]
    [InlineData("staticPercentage", "1.5")]
    [InlineData("containerBottomMargin", "1.01")]
    [InlineData("lockdownHeight", "-0.2")]
    [InlineData("lockdownHeight", "\"NaN\"")]
    [InlineData("actorSize", "0")]
    [InlineData("actorSize", "-0.1")]
    [InlineData("actorSpeed", "0")]
    [InlineData("actorSpeed", "\"Infinity\"")]
    [InlineData("simulationTimeInSeconds", "0")]
    [InlineData("actorSecondsToGetCured", "-8")]
    [InlineData("lockdownSeconds", "0")]
    [InlineData("lockdownSecondsToOpen", "-6")]
    [InlineData("actorCount", "\"fifty\"")]
    [InlineData("hasLockdown", "1")]
    [InlineData("normalColor", "\"blue\"")]
    [InlineData("actorCont", "50")]
    public void A_bad_field_is_refused_with_the_file_and_field_named(string field, string value)
    {
        var file = Path.Combine(root, "Scenarios", "Distancing75.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The indexer replaces an existing key or adds a missing one. For actorCont it therefore
        // adds an extra key and leaves actorCount valid, so the refusal can only come from the
        // unknown name.
        json[field] = JsonNode.Parse(value);
        File.WriteAllText(file, json.ToJsonString());
        using var host = Hosts.New(resources: root);

        var error = Assert.Throws<AssetException>(() => SimulationScene.LoadScenarios(host.Runtime));

        Assert.Contains("Scenarios/Distancing75", error.Message);
        Assert.Contains(file, error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void Unreadable_json_is_refused_with_the_file_named()
    {
        var file = Path.Combine(root, "Scenarios", "Free.json");
        // The text stops after a comma with the object still open, so parsing fails before any
        // field can be checked.
        File.WriteAllText(file, "{ \"actorCount\": 50, ");
        using var host = Hosts.New(resources: root);

        var error = Assert.Throws<AssetException>(() => SimulationScene.LoadScenarios(host.Runtime));

        Assert.Contains("Scenarios/Free", error.Message);
        Assert.Contains(file, error.Message);
    }

    /// <summary>
    /// Custom is the last of the five records, so the four before it are intact when the load
    /// fails; the count of zero shows that no objects were built from them first.
    /// </summary>
    [Fact]
    public void A_missing_file_is_refused_with_its_path_and_the_scene_builds_nothing()
    {
        var file = Path.Combine(root, "Scenarios", "Custom.json");
        File.Delete(file);
        using var host = Hosts.New(resources: root);
        SimulationScene.Register(host.Runtime);

        var error = Assert.Throws<AssetException>(() => host.Runtime.Scenes.LoadScene(SimulationScene.Name));

        Assert.Contains("Scenarios/Custom", error.Message);
        Assert.Contains(file, error.Message);
        Assert.Equal(0, host.Runtime.Objects.ObjectCount);
    }

    [Fact]
    public void A_broken_record_stops_the_scene_before_any_object_is_made()
    {
        var file = Path.Combine(root, "Scenarios", "Distancing87.json");
        // This is a plain text replacement and relies on the exact spelling and spacing in the
        // shipped file. If that text changes, nothing is replaced, the scene loads and
        // Assert.Throws fails.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"actorSpeed\": 0.8", "\"actorSpeed\": -0.8"));
        using var host = Hosts.New(resources: root);
        SimulationScene.Register(host.Runtime);

        var error = Assert.Throws<AssetException>(() => host.Runtime.Scenes.LoadScene(SimulationScene.Name));

        Assert.Contains("actorSpeed", error.Message);
        Assert.Equal(0, host.Runtime.Objects.ObjectCount);
        // The refused record must not linger among the loaded objects either, where a search by
        // type would find it.
        Assert.DoesNotContain(Engine.Core.EngineObject.FindAll<SimulationConfig>(), c => c.Name == "Scenarios/Distancing87");
    }

    [Fact]
    public void A_file_with_more_agents_than_fit_is_refused_with_the_file_the_field_and_the_largest_population_that_fits()
    {
        var path = Path.Combine(root, "crowded.json");
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Scenarios", "Free.json")))!;
        // The values are changed together because the limit depends on agent size: 3000 agents are
        // asked for at size 0.1, and the message must offer 717 as the most that fit.
        json["actorCount"] = 3000;
        json["actorSize"] = 0.1;
        File.WriteAllText(path, json.ToJsonString());

        // Resolve does not throw for a crowded file: it returns null and hands the reason back
        // through the out parameter. The path lies outside the Scenarios folder and is passed in
        // full.
        var choice = Vantor.App.Comparison.ScenarioChoice.Resolve(path, out var problem);

        Assert.Null(choice);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains("actorCount", problem);
        Assert.Contains("at most 717 agents of size 0.1", problem);
    }
}
