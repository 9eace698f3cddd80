/*
 * Fails when an engine folder refers to another folder at its own level or a higher one. FolderOf
 * turns a type's namespace into a folder name, and SignatureTypes supplies the types that a
 * declaration mentions. The source check instead strips comments and strings from each file and
 * searches the rest with FolderReference. Breaches are collected in sorted sets, so a failure
 * lists them all without repeats and in a stable order. Two theories try the text patterns on
 * single lines, since a pattern that matched nothing would let the source check pass unnoticed.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// The engine's folders depend one way (docs/engine-layers.md): a folder uses only folders of a lower
/// level. Checked twice: in the compiled types' signatures (bases, fields, properties, methods), which
/// no using directive can hide, and in the sources, which also show what method bodies name.
/// </summary>
public sealed partial class EngineLayerTests
{
    /// <summary>
    /// Equal levels may not use each other: UI (4) may name Rendering (3), but Input (2) may not
    /// name Storage (2). A new folder has to be entered both here and in the FolderReference
    /// pattern. Missing from the pattern, its uses go unseen in sources; missing here, the lookup
    /// of a matched name throws.
    /// </summary>
    private static readonly Dictionary<string, int> Levels = new()
    {
        ["Core"] = 1,
        ["Input"] = 2,
        ["Storage"] = 2,
        ["Reactive"] = 2,
        ["Net"] = 3,
        ["Android"] = 3,
        ["Physics2D"] = 3,
        ["Rendering"] = 3,
        ["UI"] = 4,
        ["Hosting"] = 5,
    };

    [Fact]
    public void Every_engine_folder_has_a_level()
    {
        var folders = Directory.GetDirectories(EngineSourceFolder()).Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj")).ToArray();
        // Comparing a joined string with the empty one makes the failure message name the folders
        // that lack a level.
        Assert.Equal("", string.Join(", ", folders.Where(folder => !Levels.ContainsKey(folder!))));
        var namespaces = typeof(Runtime).Assembly.GetTypes().Select(FolderOf).Where(folder => folder is not null).Distinct();
        Assert.Equal("", string.Join(", ", namespaces.Where(folder => !Levels.ContainsKey(folder!))));
    }

    [Fact]
    public void No_type_signature_names_a_folder_above_its_own()
    {
        var breaches = new SortedSet<string>();
        foreach (var type in typeof(Runtime).Assembly.GetTypes())
        {
            // Types outside the levelled folders are passed over here; a folder without a level is
            // reported by the test above.
            if (FolderOf(type) is not { } own || !Levels.TryGetValue(own, out var level)) continue;
            foreach (var used in SignatureTypes(type))
            {
                if (FolderOf(used) is { } other && other != own && Levels.TryGetValue(other, out var otherLevel) && otherLevel >= level)
                    breaches.Add($"{type.FullName} ({own}) names {used.FullName} ({other})");
            }
        }
        Assert.Empty(breaches);
    }

    [Fact]
    public void No_source_file_uses_a_folder_above_its_own()
    {
        var root = EngineSourceFolder();
        var breaches = new SortedSet<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            // The first part of the relative path is the folder, however deep the file lies. A
            // file directly in the root yields its own file name, which has no level, and is
            // skipped, as are bin and obj.
            var own = relative.Split(Path.DirectorySeparatorChar)[0];
            if (!Levels.TryGetValue(own, out var level)) continue;
            var code = WithoutCommentsAndStrings(File.ReadAllText(file));
            foreach (Match m in FolderReference().Matches(code))
            {
                var other = m.Groups["folder"].Value;
                if (other != own && Levels[other] >= level) breaches.Add($"{relative} ({own}) uses {other}: '{m.Value.Trim()}'");
            }
        }
        Assert.Empty(breaches);
    }

    [Theory]
    [InlineData("using Engine.Physics2D;", "Physics2D")]
    [InlineData("var w = Engine.Rendering.Sprite.Empty;", "Rendering")]
    [InlineData("internal Physics2D.PhysicsWorld? listener;", "Physics2D")]
    [InlineData("x = Storage.RegularFile.Read(p);", "Storage")]
    public void The_source_check_sees_each_way_of_naming_another_folder(string line, string folder)
    {
        var found = FolderReference().Matches(WithoutCommentsAndStrings(line)).Select(m => m.Groups["folder"].Value);
        Assert.Contains(folder, found);
    }

    [Theory]
    [InlineData("// see Physics2D.PhysicsWorld")]
    [InlineData("/// <see cref=\"Rendering.Sprite\"/>")]
    [InlineData("log(\"Physics2D.Step took long\");")]
    [InlineData("var phase = FramePhase.Input;")]
    public void Comments_strings_and_member_names_are_not_uses(string line) =>
        Assert.Empty(FolderReference().Matches(WithoutCommentsAndStrings(line)));

    /// <summary>
    /// Takes the part after "Engine." up to the next dot, so a deeper namespace counts towards its
    /// top folder: Engine.Rendering.Raylib gives Rendering. A type with no namespace, or in plain
    /// Engine, gives null.
    /// </summary>
    private static string? FolderOf(Type type)
    {
        var ns = type.Namespace;
        if (ns is null || !ns.StartsWith("Engine.", StringComparison.Ordinal)) return null;
        var rest = ns["Engine.".Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static IEnumerable<Type> SignatureTypes(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a breach is
        // reported where it is written and not again for each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var direct = new List<Type>();
        if (type.BaseType is { } baseType) direct.Add(baseType);
        direct.AddRange(type.GetInterfaces());
        direct.AddRange(type.GetFields(all).Select(f => f.FieldType));
        direct.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method is MethodInfo info) direct.Add(info.ReturnType);
            direct.AddRange(method.GetParameters().Select(p => p.ParameterType));
        }
        return direct.SelectMany(Unwrapped);
    }

    /// <summary>
    /// Breaks a type down to the named types inside it. Arrays, by-ref types and pointers give way
    /// to their element, and generic parameters yield nothing. Dictionary&lt;string, Sprite[]&gt;
    /// yields the dictionary type, string and Sprite.
    /// </summary>
    private static IEnumerable<Type> Unwrapped(Type type)
    {
        if (type.HasElementType && type.GetElementType() is { } element)
        {
            foreach (var t in Unwrapped(element)) yield return t;
            yield break;
        }
        if (type.IsGenericParameter) yield break;
        yield return type;
        if (!type.IsGenericType) yield break;
        foreach (var argument in type.GetGenericArguments())
        {
            foreach (var t in Unwrapped(argument)) yield return t;
        }
    }

    /// <summary>
    /// Strings become an empty literal and comments vanish. The newline after a line comment stays,
    /// so the using pattern can still anchor at line starts.
    /// </summary>
    private static string WithoutCommentsAndStrings(string code) =>
        CommentOrString().Replace(code, m => m.Value.StartsWith('/') ? "" : "\"\"");

    /// <summary>
    /// Climbs from the test's output folder until it meets the solution file, so the checks do not
    /// depend on the working directory.
    /// </summary>
    private static string EngineSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return Path.Combine(dir.FullName, "src", "Engine");
        }
        throw new DirectoryNotFoundException("The repository (Vantor.slnx) is not above the test's folder.");
    }

    // A using of the folder's namespace, or a name qualified by it: Engine.X.Type or X.Type where the
    // name starts a qualified name (not a member access such as FramePhase.Input).
    [GeneratedRegex(@"(?:^\s*using\s+(?:static\s+)?Engine\.|(?<![\w.])(?:Engine\.)?)(?<folder>Core|Input|Storage|Reactive|Net|Android|Physics2D|Rendering|UI|Hosting)(?:\s*;|\.[A-Z])", RegexOptions.Multiline)]
    private static partial Regex FolderReference();

    /// <summary>
    /// Matches are taken from left to right, so // inside a string is swallowed with the string.
    /// Verbatim strings have their own branch because a backslash does not escape there: @"C:\"
    /// ends at its last quote.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
