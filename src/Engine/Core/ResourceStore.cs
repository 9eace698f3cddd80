/*
 * Turns resource names into asset objects and keeps them in memory. Load answers from the name
 * table first; otherwise PathOf maps the name to a file, ReadAsset picks the class, deserialises
 * and validates, and the result is stored. A field that refers to another asset goes through
 * AssetReferenceConverter, which calls Load again, so one call can load a whole chain while the
 * set of names in progress stops cycles. The static Resources class forwards to the store of the
 * current runtime.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Core;

/// <summary>
/// Named resources of one runtime: data assets read from JSON files under the resources folder
/// (name "a/b" is the file "a/b.json"), or registered in code. A field whose type is a data asset
/// holds the name of another resource, which is loaded with it. Loaded assets are kept in memory.
/// </summary>
public sealed class ResourceStore
{
    private readonly Runtime runtime;
    /// <summary>
    /// Ordinal keys make names case-sensitive. One asset may stand under several names.
    /// </summary>
    private readonly Dictionary<string, EngineObject> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Wider than the name table: it also holds clones and other tracked assets that no name leads
    /// to.
    /// </summary>
    private readonly List<EngineObject> loaded = new();
    /// <summary>
    /// Names whose files are being read further up the call stack. If a refers to b and b to a, the
    /// second request for a finds its name here.
    /// </summary>
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    internal ResourceStore(Runtime runtime, string? root)
    {
        this.runtime = runtime;
        Root = root;
    }

    /// <summary>The folder the JSON resources are read from; null for code-registered resources only.</summary>
    public string? Root { get; set; }

    public void Register(string name, EngineObject asset)
    {
        // Only an asset without a name takes this one; the table key is the given name either way,
        // and an earlier entry under it is replaced.
        if (asset.Name.Length == 0) asset.Name = name;
        byName[name] = asset;
        Track(asset);
    }

    internal void Track(EngineObject asset)
    {
        if (!loaded.Contains(asset)) loaded.Add(asset);
    }

    internal void Forget(EngineObject asset)
    {
        loaded.Remove(asset);
        // Keys are collected before removing, so the table is not changed while it is walked. A
        // later Load of such a name looks for a file again.
        foreach (var key in byName.Where(kv => kv.Value == asset).Select(kv => kv.Key).ToArray()) byName.Remove(key);
    }

    /// <summary>
    /// Lazy view of the live list: loading or forgetting an asset while walking it breaks the
    /// enumeration, so copy it first if the loop may do either.
    /// </summary>
    internal IEnumerable<T> LoadedOfType<T>() where T : class => loaded.OfType<T>();

    /// <summary>The resource, or null when there is none of that name and type.</summary>
    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>Loads a resource; throws <see cref="AssetException"/> when its file exists but is broken.</summary>
    public EngineObject? Load(string name, Type type)
    {
        // A cached asset of another type gives null and the file is not read again.
        if (byName.TryGetValue(name, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
        var path = PathOf(name);
        if (path is null || !File.Exists(path)) return null;
        // Must stay outside the try: a refused inner call would otherwise run the finally and drop
        // the mark that the outer call still needs.
        if (!loading.Add(name)) throw new AssetException($"Resource '{name}' refers to itself.");
        try
        {
            var asset = ReadAsset(path, name, type);
            if (asset is null) return null;
            // Stored under its real type even when the caller asked for another, so this call
            // returns null but a later one with a fitting type finds it. A failed read throws
            // before this point and leaves nothing cached.
            byName[name] = asset;
            Track(asset);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        finally
        {
            loading.Remove(name);
        }
    }

    /// <summary>
    /// Looks only for an entry or a file; Load can still return null for the type or throw on the
    /// content.
    /// </summary>
    public bool Exists(string name) => byName.ContainsKey(name) || (PathOf(name) is { } p && File.Exists(p));

    internal DataAsset CloneAsset(DataAsset asset)
    {
        // Copies by a round trip through JSON. Referenced assets are written as names and come
        // back through Load, so they are looked up in the store rather than cloned.
        var json = JsonSerializer.Serialize(asset, asset.GetType(), Options(asset.GetType()));
        var copy = (DataAsset)JsonSerializer.Deserialize(json, asset.GetType(), Options(asset.GetType()))!;
        copy.Name = asset.Name + "(Clone)";
        // The copy is listed as loaded but gets no entry in the name table, so Load does not find
        // it by its new name.
        Track(copy);
        return copy;
    }

    /// <summary>A resource file larger than this is refused: data assets are small records.</summary>
    public const long MaxFileBytes = 4 << 20;

    // A name is a path of plain segments below the root: "a/b" and "a..b" are names, "../x", "a/./b",
    // "/x" and "a\\b" are not, so no name reaches a file outside the resources folder.
    private string? PathOf(string name)
    {
        if (Root is null) return null;
        // A backslash separates folders on Windows and would slip past the split on '/' below.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return null;
        // Empty segments come from a leading, trailing or doubled slash, as in "a//b".
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        // Resolved on each call, so a changed Root counts for names not yet in memory.
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, name + ".json"));
        // The separator after the root matters: without it "/data/res" would also accept
        // "/data/res2/x.json".
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private EngineObject? ReadAsset(string path, string name, Type requested)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"Resource '{name}' ({path}) cannot be read: {e.Message}", e);
        }
        Type type = requested;
        try
        {
            // This first parse only checks the root and finds "$type", since the class must be
            // known before deserialising. Its comment and comma settings match those in
            // NewOptions, so both passes accept the same syntax; repeated properties are refused
            // here.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new AssetException($"Resource '{name}' ({path}) is not a JSON object.");
            if (doc.RootElement.TryGetProperty("$type", out var typeName))
            {
                if (typeName.ValueKind != JsonValueKind.String)
                    throw new AssetException($"Resource '{name}' ({path}) is not valid at field '$type': it must be the name of a type (is {typeName.ValueKind.ToString().ToLowerInvariant()}).");
                type = FindType(typeName.GetString() ?? "")
                    ?? throw new AssetException($"Resource '{name}' ({path}) names an unknown type '{typeName.GetString()}'.");
            }
            // Without "$type" the requested type decides, so asking for a base class that is not a
            // data asset gives null, not an error.
            if (type.IsAbstract || !typeof(DataAsset).IsAssignableFrom(type)) return null;
            var asset = (DataAsset?)JsonSerializer.Deserialize(text, type, Options(type))
                ?? throw new AssetException($"Resource '{name}' ({path}) is empty.");
            // The name is set before Validate and OnLoaded, so both can use it.
            asset.Name = name;
            if (asset is IValidatedAsset validated)
            {
                try
                {
                    validated.Validate();
                }
                catch (AssetException e)
                {
                    throw new AssetException($"Resource '{name}' ({path}): {e.Message}", e);
                }
            }
            // Runs before Load caches the asset; loading its own name from here would count as a
            // cycle.
            asset.OnLoaded();
            return asset;
        }
        catch (JsonException e)
        {
            // Drops the root prefix: "$.items[0].cost" is reported as "items[0].cost".
            var field = string.IsNullOrEmpty(e.Path) ? "" : $" at field '{e.Path.TrimStart('$', '.')}'";
            throw new AssetException($"Resource '{name}' ({path}) is not valid{field}: {e.Message}", e);
        }
    }

    private static Type? FindType(string name)
    {
        // Full names are tried in each assembly first; only then does a short name match, limited
        // to data assets, and the first hit wins.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            // GetTypes throws when some of an assembly's types cannot be loaded; that assembly is
            // skipped.
            try { types = asm.GetTypes(); } catch { continue; }
            var t = types.FirstOrDefault(x => x.Name == name && typeof(DataAsset).IsAssignableFrom(x));
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>
    /// One set per asset type, because the reference converter depends on the type being read.
    /// Reuse also keeps the serializer's cached type data.
    /// </summary>
    private readonly Dictionary<Type, JsonSerializerOptions> optionsByType = new();

    private JsonSerializerOptions Options(Type assetType)
    {
        if (!optionsByType.TryGetValue(assetType, out var options))
            optionsByType[assetType] = options = NewOptions(assetType);
        return options;
    }

    private JsonSerializerOptions NewOptions(Type assetType) => new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new AssetReferenceConverterFactory(this, assetType), new ColorJsonConverter() },
    };

    // The asset being read is itself a JSON object; only the assets it refers to are written as names.
    private sealed class AssetReferenceConverterFactory(ResourceStore store, Type assetBeingRead) : JsonConverterFactory
    {
        /// <summary>
        /// Without the exclusion the root object itself would go to the reference converter, which
        /// accepts only a name.
        /// </summary>
        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert != assetBeingRead && typeof(DataAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(AssetReferenceConverter<>).MakeGenericType(typeToConvert), store)!;
    }

    private sealed class AssetReferenceConverter<T>(ResourceStore store) : JsonConverter<T> where T : DataAsset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"Expected the name of a {typeToConvert.Name} resource.");
            var name = reader.GetString()!;
            // Throwing JsonException lets the serializer add the field's path, which ReadAsset
            // puts in its message.
            return store.Load(name, typeToConvert) as T
                ?? throw new JsonException($"Referenced resource '{name}' of type {typeToConvert.Name} does not exist.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}

/// <summary>Colours in JSON as "#RRGGBB", "#RRGGBBAA" or {"r":..,"g":..,"b":..,"a":..}.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var s = reader.GetString()!;
            return Color.TryParseHtml(s, out var c) ? c : throw new JsonException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected a colour.");
        // Channels left out keep these values: {"r":1} is opaque red.
        var color = new Color(0, 0, 0, 1);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var prop = reader.GetString();
            // Each round starts on a property name and steps to its value; the loop ends on the
            // closing brace, where the serializer expects a converter to stop.
            reader.Read();
            var v = reader.GetSingle();
            switch (prop)
            {
                case "r": color.R = v; break;
                case "g": color.G = v; break;
                case "b": color.B = v; break;
                case "a": color.A = v; break;
                default: throw new JsonException($"Unknown colour channel '{prop}'.");
            }
        }
        return color;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        // Numbers keep channel values that two hex digits would round.
        writer.WriteStartObject();
        writer.WriteNumber("r", value.R);
        writer.WriteNumber("g", value.G);
        writer.WriteNumber("b", value.B);
        writer.WriteNumber("a", value.A);
        writer.WriteEndObject();
    }
}

/// <summary>Resource lookups of the current runtime.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : EngineObject => Runtime.Current.Resources.Load<T>(name);
    /// <summary>
    /// Accepts any type, so a file not yet in memory needs a "$type" to be loaded this way.
    /// </summary>
    public static EngineObject? Load(string name) => Runtime.Current.Resources.Load(name, typeof(EngineObject));
    /// <summary>
    /// The array is a snapshot, so callers may load more assets while walking it.
    /// </summary>
    public static T[] FindAllLoaded<T>() where T : class => Runtime.Current.Resources.LoadedOfType<T>().ToArray();
}
