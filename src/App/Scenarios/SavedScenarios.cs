using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Storage;
using Vantor.App.Comparison;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Scenarios;

/// <summary>One file of the saved-scenarios folder: its record when it passes the scenario checks, else why not.</summary>
public sealed record SavedScenario(string Name, string Path, SimulationConfig? Record, string? Problem);

/// <summary>
/// Scenarios the user saved from the custom settings, one <c>.json</c> file each in the data folder's
/// <c>scenarios</c> folder. A file is written with exactly the fields a scenario file is read with, so
/// that <c>--left FILE</c> reopens it unchanged, and it replaces an earlier one of that name in one rename.
/// </summary>
public static class SavedScenarios
{
    public const string FolderName = "scenarios";

    /// <summary>A name is typed in a small field and becomes a file name: short, and plain on every system.</summary>
    public const int MaxNameLength = 40;

    /// <summary>The folder lists at most this many files, so the dropdown stays on the screen.</summary>
    public const int MaxListed = 8;

    public static bool IsNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_';

    /// <summary>Why <paramref name="name"/> cannot name a saved scenario; null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Trim().Length == 0) return "Give the scenario a name.";
        if (name.Length > MaxNameLength) return $"A name has at most {MaxNameLength} characters.";
        if (name.FirstOrDefault(c => !IsNameCharacter(c)) is var bad && bad != default)
            return $"'{bad}' cannot be used in a name: letters, digits, space, - and _ only.";
        return null;
    }

    public static string Folder(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    public static string PathOf(string dataFolder, string name) => System.IO.Path.Combine(Folder(dataFolder), name.Trim() + ".json");

    /// <summary>
    /// Checks the record and writes it to <c>scenarios/NAME.json</c> below <paramref name="dataFolder"/>,
    /// through a temporary file, so a reader sees the former file or the new one, never a part.
    /// Returns the full path written; throws <see cref="ArgumentException"/> for a bad name,
    /// <see cref="AssetException"/> for values a scenario may not have, and IO errors as they come.
    /// </summary>
    public static string Save(SimulationConfig config, string name, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (NameProblem(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        ((IValidatedAsset)config).Validate();
        var path = System.IO.Path.GetFullPath(PathOf(dataFolder, name));
        AtomicFile.WriteAllText(path, ToJson(config));
        return path;
    }

    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        Converters = { new ColorJsonConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The record's public fields, under the names the reader expects; nothing of the engine object around it.</summary>
    public static string ToJson(SimulationConfig config)
    {
        var json = new JsonObject();
        foreach (var field in typeof(SimulationConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var key = field.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? field.Name;
            json[key] = JsonSerializer.SerializeToNode(field.GetValue(config), field.FieldType, ValueOptions);
        }
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The saved files in name order (at most <see cref="MaxListed"/>), each checked as <c>--left FILE</c>
    /// checks it. A missing folder lists nothing; an unreadable one is logged and lists nothing.
    /// </summary>
    public static IReadOnlyList<SavedScenario> List(string dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder)) return [];
        var folder = Folder(dataFolder);
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return [];
            files = Directory.GetFiles(folder, "*.json").Where(f => !System.IO.Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLog.Warning($"Saved scenarios in '{folder}' cannot be listed: {e.Message}");
            return [];
        }
        if (files.Length > MaxListed)
            AppLog.Warning($"'{folder}' holds {files.Length} scenario files; the first {MaxListed} are listed.");
        return files.Take(MaxListed).Select(Read).ToArray();
    }

    /// <summary>One saved file, checked as <c>--left FILE</c> checks it; a good one is loaded into the current world.</summary>
    public static SavedScenario Read(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        // The reader loads into a world of its own; the current one stays current afterwards.
        var current = Runtime.Current;
        var choice = ScenarioChoice.Resolve(path, out var problem);
        current.MakeCurrent();
        if (choice is null) return new SavedScenario(name, path, null, Reason(problem, path, name));
        // Named by its full path, as a record from --left FILE is, so it is never taken for a prepared one.
        return new SavedScenario(name, path, choice.Load(current), null);
    }

    // The checks name the whole path; in a list the reason alone reads better.
    private static string Reason(string? problem, string path, string name)
    {
        var text = problem ?? "it cannot be read.";
        var marker = text.IndexOf("cannot be used: ", StringComparison.Ordinal);
        if (marker >= 0) text = text[(marker + "cannot be used: ".Length)..];
        text = text.Replace($"Resource '{name}' ({path}): ", "", StringComparison.Ordinal)
            .Replace($"Resource '{name}' ({path})", "the file", StringComparison.Ordinal);
        return text.Replace($"'{path}'", "the file", StringComparison.Ordinal);
    }
}
