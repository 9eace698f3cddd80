using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Stored settings: integer, float and string values by key, persisted to one JSON file. Saving writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// The hosts save at the end of every frame in which something changed, so a killed process loses at most
/// that frame's changes.
/// <para>
/// A damaged file is logged and moved aside under a name no other damaged copy has; the entries that are
/// sound are kept. A file that cannot be read, or is damaged and cannot be moved aside, is left as it is
/// and the settings are held in memory for this run only.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A settings file larger than this is not read: settings are a handful of small values.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Temporary files of a save older than this belong to a writer that was killed.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private readonly string? path;
    private readonly EngineLog log;
    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    private bool changed;
    private bool saveFailureLogged;

    public SettingsStore(string? path, EngineLog log)
    {
        this.path = path is null ? null : Path.GetFullPath(path);
        this.log = log;
        RemoveStaleTemporaries();
        Load();
    }

    public string? FilePath => path;

    /// <summary>False when the file could not be read or moved aside: changes then last for this run only.</summary>
    public bool Persistent { get; private set; }

    /// <summary>Whether there are changes not yet written to disk.</summary>
    public bool HasUnsavedChanges => changed;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, "int", out var v) && TryReadInt(v, out var i) ? i : Fallback(key, "int", defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, "float", out var v) && TryReadFloat(v, out var f) ? f : Fallback(key, "float", defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, "string", out var v) && TryReadString(v, out var s) ? s : Fallback(key, "string", defaultValue);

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

    // An entry of another type is simply absent for this read, as asking for an int where a float is stored.
    private bool TryRead(string key, string type, out JsonNode? value)
    {
        value = null;
        if (!values.TryGetValue(key, out var n) || n is not JsonObject o || (string?)o["t"] != type) return false;
        value = o["v"];
        return true;
    }

    // Only reached for a stored entry of the right type whose value cannot be read; the load check keeps
    // such entries out, so this guards values put in by other means.
    private T Fallback<T>(string key, string type, T defaultValue)
    {
        if (values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == type && warnedKeys.Add(key))
            log.Warning($"Stored setting '{key}' does not hold a readable {type}; using the default.");
        return defaultValue;
    }

    /// <summary>
    /// Writes the settings to disk if anything changed since the last save. A failure (a full disk, a
    /// folder made read-only) is logged once and the settings stay in memory; a later change tries again.
    /// </summary>
    public void Save()
    {
        if (path is null || !changed || !Persistent) return;
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v.DeepClone();
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                root.WriteTo(writer);
            });
            saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged) log.Warning($"Stored settings could not be written to {path} ({e.Message}); they are kept in memory.");
            saveFailureLogged = true;
        }
        // Either written or reported: the next attempt waits for the next change, so a failing disk is
        // not hammered every frame.
        changed = false;
    }

    private void Load()
    {
        if (path is null) return;
        Persistent = true;
        if (!File.Exists(path) && !Directory.Exists(path)) return;

        string text;
        try
        {
            text = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Persistent = false;
            log.Error($"Stored settings at {path} cannot be read ({e.Message}); this run keeps its settings in memory and leaves the file as it is.");
            return;
        }

        string? damage = null;
        try
        {
            // Entry by entry, so that one bad entry (a key given twice among them) costs that entry only.
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings file does not hold a JSON object.");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var twice = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var k = property.Name;
                if (!seen.Add(k))
                {
                    // Which of the two was meant cannot be told: neither is kept.
                    values.Remove(k);
                    if (twice.Add(k)) damage ??= $"the setting '{k}' is given twice";
                    continue;
                }
                JsonNode? v = null;
                string? problem;
                try
                {
                    v = JsonNode.Parse(property.Value.GetRawText());
                    problem = EntryProblem(v);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
                {
                    problem = $"cannot be read ({e.Message})";
                }
                if (problem is null) values[k] = v!;
                else damage ??= $"the setting '{k}' {problem}";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            values.Clear();
            damage = e.Message;
        }
        if (damage is null) return;

        var kept = values.Count == 0 ? "starting empty" : $"keeping the {values.Count} sound entries";
        var aside = MoveAside();
        if (aside is null)
        {
            Persistent = false;
            log.Error($"Stored settings at {path} were damaged ({damage}) and could not be moved aside; {kept}, held in memory for this run.");
            return;
        }
        log.Error($"Stored settings at {path} were damaged ({damage}); kept aside as {aside}, {kept}.");
        // The sound entries are written back at the first save, so the file is whole again.
        changed = values.Count > 0;
    }

    /// <summary>Why a stored entry cannot be used, or null when it is a value of its declared type.</summary>
    private static string? EntryProblem(JsonNode? entry)
    {
        if (entry is not JsonObject o || o["t"] is not JsonValue t || !t.TryGetValue<string>(out var type))
            return "is not a typed value";
        var v = o["v"];
        return type switch
        {
            "int" => TryReadInt(v, out _) ? null : "is marked int but holds no 32-bit integer",
            "float" => TryReadFloat(v, out _) ? null : "is marked float but holds no finite number",
            "string" => TryReadString(v, out _) ? null : "is marked string but holds no text",
            _ => $"has the unknown type '{type}'",
        };
    }

    private static bool TryReadInt(JsonNode? v, out int value)
    {
        value = 0;
        return v is JsonValue j && j.GetValueKind() == JsonValueKind.Number && j.TryGetValue(out value);
    }

    private static bool TryReadFloat(JsonNode? v, out float value)
    {
        value = 0;
        if (v is not JsonValue j || j.GetValueKind() != JsonValueKind.Number || !j.TryGetValue<double>(out var d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private static bool TryReadString(JsonNode? v, out string value)
    {
        value = "";
        if (v is not JsonValue j || j.GetValueKind() != JsonValueKind.String || !j.TryGetValue<string>(out var s)) return false;
        value = s;
        return true;
    }

    /// <summary>Moves the damaged file to a name of its own; never over an earlier damaged copy.</summary>
    private string? MoveAside()
    {
        var stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path!, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Removes the temporary files that writers killed in the middle of a save left behind.</summary>
    private void RemoveStaleTemporaries()
    {
        if (path is null) return;
        var dir = Path.GetDirectoryName(path)!;
        var pattern = $".{Path.GetFileName(path)}.*.tmp";
        try
        {
            if (!Directory.Exists(dir)) return;
            var now = DateTime.UtcNow;
            foreach (var temp in Directory.EnumerateFiles(dir, pattern))
            {
                // A fresh one may belong to another instance saving right now.
                if (now - File.GetLastWriteTimeUtc(temp) < StaleTemporaryAge) continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stale temporary settings files in {dir} could not be removed ({e.Message}).");
        }
    }
}
