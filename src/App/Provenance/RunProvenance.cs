using System.Reflection;
using System.Text.Json.Nodes;

namespace Vantor.App.Provenance;

/// <summary>
/// Where a result came from, written into every summary so that it can be told apart from another
/// and repeated: the program and its version, the world's size (the layout of the halves changes the
/// runs), the frame step, the scenarios with all their values (a name or a path alone says nothing
/// of what was in the file), and the seeds.
/// </summary>
public static class RunProvenance
{
    public const string ProgramName = "Vantor.App";

    /// <summary>The program's version as built, with the commit where the build knows it.</summary>
    public static string Version { get; } =
        typeof(RunProvenance).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunProvenance).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    public static JsonObject Program() => new() { ["name"] = ProgramName, ["version"] = Version };

    public static JsonObject World(int width, int height) => new() { ["width"] = width, ["height"] = height };

    /// <summary>
    /// The provenance block of a batch of runs: <paramref name="scenarios"/> gives each scenario's role
    /// ("left", "right", "scenario", "against"), its label and its values.
    /// </summary>
    public static JsonObject Of(int width, int height, float frameDelta, int baseSeed, IEnumerable<(string Role, string Label, JsonObject Values)> scenarios)
    {
        var json = new JsonObject
        {
            ["program"] = Program(),
            ["world"] = World(width, height),
            ["frameDelta"] = frameDelta,
            ["baseSeed"] = baseSeed,
            ["seedOfRun"] = "run i has the seed the base seed and i give (SplitMix64); runs.csv lists each",
        };
        foreach (var (role, label, values) in scenarios)
            json[role] = new JsonObject { [LabelKey] = label, ["values"] = values.DeepClone() };
        return json;
    }

    /// <summary>The key of a scenario's name or path: what merging does not compare, as the values say what the scenario is.</summary>
    public const string LabelKey = "scenario";

    /// <summary>
    /// The first place where two batches' identities differ, as "path: this against that", or null
    /// when they are the same batch. Scenario names and paths are left out (<see cref="LabelKey"/>
    /// and the keys in <paramref name="ignored"/>): the same scenario file at another path is the same scenario.
    /// </summary>
    public static string? FirstDifference(JsonNode? a, JsonNode? b, IReadOnlySet<string>? ignored = null, string path = "")
    {
        string Here(string key) => path.Length == 0 ? key : $"{path}.{key}";
        switch (a, b)
        {
            case (JsonObject x, JsonObject y):
                foreach (var key in x.Select(p => p.Key).Union(y.Select(p => p.Key)))
                {
                    if (key == LabelKey || ignored?.Contains(key) == true) continue;
                    if (!x.ContainsKey(key) || !y.ContainsKey(key))
                        return $"{Here(key)}: {(x.ContainsKey(key) ? Show(x[key]) : "missing")} against {(y.ContainsKey(key) ? Show(y[key]) : "missing")}";
                    if (FirstDifference(x[key], y[key], ignored, Here(key)) is { } inner) return inner;
                }
                return null;
            case (JsonArray x, JsonArray y):
                if (x.Count != y.Count) return $"{path}: {x.Count} items against {y.Count}";
                for (var i = 0; i < x.Count; i++)
                    if (FirstDifference(x[i], y[i], ignored, $"{path}[{i}]") is { } inner) return inner;
                return null;
            default:
                var (sa, sb) = (Show(a), Show(b));
                return sa == sb ? null : $"{path}: {sa} against {sb}";
        }
    }

    private static string Show(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length > 80 ? text[..77] + "..." : text;
    }
}
