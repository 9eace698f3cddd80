using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Stored settings: integer, float and string values by key, persisted to one JSON file. Saving writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// A damaged file is logged, moved aside and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly string? path;
    private readonly EngineLog log;
    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private bool changed;

    public SettingsStore(string? path, EngineLog log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "int" ? (int)o["v"]! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "float" ? (float)o["v"]! : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "string" ? (string)o["v"]! : defaultValue;

    public void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? ""));

    public void DeleteKey(string key) => changed |= values.Remove(key);

    public void DeleteAll()
    {
        changed |= values.Count > 0;
        values.Clear();
    }

    private void Set(string key, string type, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        changed = true;
    }

    /// <summary>Writes the settings to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (path is null || !changed) return;
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v.DeepClone();
        AtomicFile.Write(path, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            root.WriteTo(writer);
        });
        changed = false;
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj) throw new JsonException("The settings file does not hold a JSON object.");
            foreach (var (k, v) in obj)
            {
                if (v is JsonObject entry && entry["t"] is JsonValue t && entry["v"] is not null && IsKnown((string?)t))
                    values[k] = entry.DeepClone();
                else
                    throw new JsonException($"The setting '{k}' is not a typed value.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var aside = path + $".damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                log.Error($"Stored settings at {path} were damaged ({e.Message}); kept aside as {aside}, starting empty.");
            }
            catch (IOException io)
            {
                log.Error($"Stored settings at {path} were damaged ({e.Message}) and could not be moved aside ({io.Message}); starting empty.");
            }
        }
    }

    private static bool IsKnown(string? type) => type is "int" or "float" or "string";
}
