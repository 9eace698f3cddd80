using Engine.Core;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// A scenario named on the command line: one of the prepared records ("Free", "Lockdown", ...) or a
/// scenario file of the user's. A file is read and checked once, before any run starts; every run then
/// gets its own copy of that one reading, so a file replaced while an ensemble runs changes none of it
/// and no two runs share a record.
/// </summary>
public sealed class ScenarioChoice
{
    private ScenarioChoice(string label, string? resourceName, string? filePath, SimulationConfig? record = null)
    {
        Label = label;
        ResourceName = resourceName;
        FilePath = filePath;
        this.record = record;
    }

    // The values of a record held elsewhere (a side's custom settings on the screen), copied once.
    private readonly SimulationConfig? record;

    /// <summary>
    /// A record that lives in another world, such as a side's custom settings on the screen: its values
    /// are copied now, and every world then loads a copy of its own under the record's name.
    /// </summary>
    public static ScenarioChoice OfRecord(string label, SimulationConfig record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var copy = new SimulationConfig();
        CopyValues(record, copy);
        return new ScenarioChoice(label, null, null, copy);
    }

    private static void CopyValues(SimulationConfig from, SimulationConfig to)
    {
        foreach (var field in typeof(SimulationConfig).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            field.SetValue(to, field.GetValue(from));
        to.Name = from.Name;
    }

    /// <summary>What the summaries call the scenario: the prepared name, or the file's full path.</summary>
    public string Label { get; }

    /// <summary>The prepared record's resource name ("Scenarios/Free"); null for a file.</summary>
    public string? ResourceName { get; }

    /// <summary>The full path of the scenario file; null for a prepared record.</summary>
    public string? FilePath { get; }

    /// <summary>The prepared names a user may type, in the order the selectors list them.</summary>
    public static IReadOnlyList<string> PreparedNames { get; } =
        SimulationScene.ScenarioNames.Select(n => n[(n.LastIndexOf('/') + 1)..]).ToArray();

    /// <summary>
    /// Resolves and checks a command-line scenario. Returns null and a message for an unknown name or
    /// a file that is missing, unreadable or invalid.
    /// </summary>
    public static ScenarioChoice? Resolve(string text, out string? problem)
    {
        problem = null;
        var prepared = PreparedNames.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
        if (prepared is not null)
            return new ScenarioChoice(prepared, SimulationScene.ScenarioNames[PreparedNames.ToList().IndexOf(prepared)], null);

        if (!LooksLikePath(text))
        {
            problem = $"Unknown scenario '{text}'. Known scenarios: {string.Join(", ", PreparedNames)}; or give the path of a scenario .json file.";
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"Scenario file '{text}' is not a usable path ({e.Message}).";
            return null;
        }
        if (!File.Exists(full))
        {
            problem = Directory.Exists(full)
                ? $"Scenario file '{text}' is a folder, not a file."
                : $"Scenario file '{text}' does not exist.";
            return null;
        }
        if (Path.GetExtension(full) != ".json")
        {
            problem = $"Scenario file '{text}' must be a .json file.";
            return null;
        }
        // Before any read: a pipe would block it and a device such as /dev/zero would never end it.
        if (RegularFile.Problem(full, ResourceStore.MaxFileBytes) is { } notRegular)
        {
            problem = $"Scenario file '{text}' cannot be used: {notRegular}.";
            return null;
        }
        try
        {
            var read = ReadFile(full);
            var kept = new SimulationConfig();
            CopyValues(read, kept);
            return new ScenarioChoice(full, null, full, kept);
        }
        catch (AssetException e)
        {
            problem = $"Scenario file '{text}' cannot be used: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Scenario file '{text}' cannot be read: {e.Message}";
            return null;
        }
    }

    // A file is read by a resource store of its own, rooted at the file's folder, so it is parsed and
    // checked exactly like the prepared records without its name ever meeting the app's own.
    private static SimulationConfig ReadFile(string path)
    {
        using var reader = new Runtime(new RuntimeOptions { Seed = 0, ResourcesDirectory = Path.GetDirectoryName(path) });
        return reader.Resources.Load<SimulationConfig>(Path.GetFileNameWithoutExtension(path)!)
            ?? throw new AssetException($"'{path}' cannot be read as a scenario record.");
    }

    /// <summary>Loads the record into the given world (a fresh record for every world).</summary>
    public SimulationConfig Load(Runtime runtime)
    {
        if (ResourceName is not null)
        {
            return runtime.Resources.Load<SimulationConfig>(ResourceName)
                ?? throw new AssetException($"Resource '{ResourceName}' does not exist.");
        }
        runtime.MakeCurrent();
        var copy = DataAsset.Create<SimulationConfig>();
        CopyValues(record!, copy);
        if (FilePath is null) return copy;
        // Named by its full path, so that a file called "Free.json" is never taken for the prepared Free.
        copy.Name = FilePath;
        runtime.Resources.Register("ScenarioFiles/" + FilePath, copy);
        return copy;
    }

    private static bool LooksLikePath(string text) =>
        text.Contains('/') || text.Contains('\\') || text.EndsWith(".json", StringComparison.Ordinal) || File.Exists(text);

    public override string ToString() => Label;
}
