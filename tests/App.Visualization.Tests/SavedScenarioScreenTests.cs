/*
 * Tests scenarios saved as JSON files, from the folder to the dropdown and from the settings
 * window back to the folder. Each test runs the scene in a headless host whose data directory is a
 * temporary folder of its own. Files are either written by SaveByHand before the scene loads or
 * saved through the window, and the tests then compare the folder, the selector's entries and the
 * sides' configurations.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using Vantor.App.Scenes;

namespace Vantor.App.Visualization.Tests;

public sealed class SavedScenarioScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test a separate folder
    /// and no saved file leaks into another test's list.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vantor-saved-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has disposed its host. A folder that was never created raises
    /// DirectoryNotFoundException, which is an IOException and is ignored here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Must name the folder the program uses below its DataDirectory, which WithScene sets to the
    /// same root.
    /// </summary>
    private string Scenarios => Path.Combine(data, "scenarios");

    // A file like the shipped Free scenario with the given changes, put in the saved-scenarios folder.
    private void SaveByHand(string name, Action<JsonObject> edit)
    {
        // Starting from a shipped scenario keeps all other values as shipped, so only the edit
        // decides whether the file is accepted. The shipped file itself is only read.
        var shipped = Path.Combine(RuntimeOptions.DefaultResourcesDirectory()!, "Scenarios", "Free.json");
        var json = JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
        edit(json);
        Directory.CreateDirectory(Scenarios);
        File.WriteAllText(Path.Combine(Scenarios, name + ".json"), json.ToJsonString());
    }

    /// <summary>
    /// Files that the scene should list from the start are put in place before this call, since it
    /// loads the scene and runs the first frame.
    /// </summary>
    private HeadlessHost WithScene()
    {
        var host = new HeadlessHost(1f / 60f, new RuntimeOptions
        {
            Seed = 1,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            ResourcesDirectory = RuntimeOptions.DefaultResourcesDirectory(),
            DataDirectory = data,
        });
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();
        return host;
    }

    [Fact]
    public void Saved_files_are_listed_before_custom_and_a_broken_one_shows_its_reason_and_cannot_be_chosen()
    {
        SaveByHand("Class A", j => j["actorCount"] = 33);
        SaveByHand("Broken", j => j["actorSpeed"] = -1);
        using var host = WithScene();
        var screen = new ScreenParts(host);
        var selector = screen.Selector(left: true);
        var options = selector.dropdown!.Options.Select(o => o.Text).ToArray();
        // ScenarioNames counts Custom as well, hence the minus one. With 5 names there are 4
        // prepared entries at 0 to 3, then Broken at 4, Class A at 5 and Custom at 6: 7 options in
        // all. Broken comes first although it was saved second.
        var prepared = SimulationScene.ScenarioNames.Count - 1;

        Assert.Equal(prepared + 3, options.Length);
        Assert.Equal("Custom", options[^1]);
        Assert.Equal("Class A", options[prepared + 1]);
        Assert.StartsWith("Broken (unusable: ", options[prepared]);
        Assert.Contains("actorSpeed", selector.RefusalOf(prepared));
        Assert.Null(selector.RefusalOf(prepared + 1));
        // The reason shown to the user must not contain the folder's path.
        Assert.DoesNotContain(Scenarios, selector.RefusalOf(prepared));

        var service = ServiceLocator.SimulationService();
        var before = service.LeftSideConfig;
        var shown = selector.dropdown.Value;
        // Choosing the refused entry must leave the very same configuration object in place and
        // put the dropdown back on the entry it showed.
        screen.Choose(left: true, prepared);
        Assert.Same(before, service.LeftSideConfig);
        Assert.Equal(shown, selector.dropdown.Value);

        screen.Choose(left: true, prepared + 1);
        Assert.Equal(33, service.LeftSideConfig.actorCount);
        Assert.NotSame(service.LeftSideConfig, service.RightSideConfig);
        // The custom entry is still the last one and still opens the custom settings.
        screen.Choose(left: true, options.Length - 1);
        Assert.True(screen.Modal.modal!.IsOn);
    }

    [Fact]
    public void Saving_from_the_window_writes_the_values_shown_without_changing_the_sides_scenario()
    {
        using var host = WithScene();
        var screen = new ScreenParts(host);
        var service = ServiceLocator.SimulationService();
        // The custom entry's configuration is kept to prove that saving copies the window's values
        // to the file without writing them into this object.
        var custom = screen.Selector(left: true).configsInOrder[^1];
        var countBefore = custom.actorCount;
        screen.Choose(left: true, screen.Selector(left: true).dropdown!.Options.Count - 1);
        var modal = screen.Modal;
        modal.populationCountSlider!.Value = 20f;

        // The click gives the field the focus, so the typed text goes there.
        screen.Click(modal.ScenarioNameField!);
        host.Input.TypeText("My class/1");
        host.Step();
        screen.Click(modal.SaveButton!);

        // The slash cannot be part of a file name and is dropped: "My class/1" becomes "My
        // class1".
        var path = Path.Combine(Scenarios, "My class1.json");
        Assert.True(File.Exists(path), modal.SaveMessage!.Content);
        Assert.Contains(path, modal.SaveMessage!.Content);
        Assert.Contains("\"actorCount\": 20", File.ReadAllText(path));
        Assert.Equal(countBefore, custom.actorCount);
        // The exact list also shows that saving leaves no second file behind.
        Assert.Equal(["My class1.json"], Directory.GetFiles(Scenarios).Select(Path.GetFileName));

        // Both sides list it at once, before the custom entry; saving it again replaces that entry.
        modal.populationCountSlider!.Value = 25f;
        // The name is still in the field, so this save goes to the same file and the count changes
        // from 20 to 25.
        screen.Click(modal.SaveButton!);
        Assert.Contains("\"actorCount\": 25", File.ReadAllText(path));
        foreach (var left in new[] { true, false })
        {
            var selector = screen.Selector(left);
            var options = selector.dropdown!.Options.Select(o => o.Text).ToArray();
            Assert.Equal(["My class1", "Custom"], options[^2..]);
            Assert.Single(options, o => o == "My class1");
            Assert.Equal(25, selector.configsInOrder[^2].actorCount);
        }
        Assert.Equal(["My class1.json"], Directory.GetFiles(Scenarios).Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_without_a_name_says_so_and_writes_nothing()
    {
        using var host = WithScene();
        var screen = new ScreenParts(host);
        screen.Choose(left: true, screen.Selector(left: true).dropdown!.Options.Count - 1);
        screen.Click(screen.Modal.SaveButton!);
        Assert.Contains("name", screen.Modal.SaveMessage!.Content);
        // Not even the folder may be created when the name is missing.
        Assert.False(Directory.Exists(Scenarios));
    }
}
