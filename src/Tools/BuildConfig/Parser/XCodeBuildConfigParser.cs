using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Base.Utils.BuildConfig.Parser;

/// <summary>Reads the project's xcode-buildconfig.json and writes the template copy of it.</summary>
public static class XCodeBuildConfigParser
{
    public const string ConfigPath = "Assets/";
    public const string ConfigSerializePath = "Assets/Package/.npm-scripts/XCodeBuildConfigTemplate/";
    public const string ConfigName = "xcode-buildconfig";
    public const string ConfigExtension = ".json";

    /// <summary>A bound on the file read: a build configuration is a few kilobytes; more is no such file.</summary>
    public const long MaxConfigBytes = 1024 * 1024;

    // Every member must be one of the record's, spelled exactly, and at most once: a typo'd or mis-cased
    // member would otherwise load as null and a repeated one would silently win, both of which show up
    // only later as a wrongly set up Xcode project.
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,

        // The file is read by build scripts and by people, never embedded in a web page, so the quotes
        // inside values are written as \" rather than as \u0022.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The folder the project paths are relative to; null means the current directory at the time of
    /// the call. Callers that work on several projects at once should pass the root to each call instead.
    /// </summary>
    public static string? ProjectRoot { get; set; }

    /// <summary>Writes <paramref name="xcodeBuildConfig"/> to the template path, replacing that file.</summary>
    public static void Serialize(XCodeBuildConfig xcodeBuildConfig) =>
        Serialize(xcodeBuildConfig, CurrentRoot());

    /// <summary>Writes <paramref name="xcodeBuildConfig"/> to the template path under <paramref name="projectRoot"/>.</summary>
    /// <remarks>
    /// Written beside the file and renamed over it, so a failed write never leaves a cut-off template
    /// behind; the folder is opened and checked to lie inside the root before anything is created in it.
    /// </remarks>
    /// <exception cref="UnauthorizedAccessException">The template path leads outside the root.</exception>
    public static void Serialize(XCodeBuildConfig xcodeBuildConfig, string projectRoot)
    {
        ArgumentNullException.ThrowIfNull(xcodeBuildConfig);
        var text = JsonSerializer.Serialize(xcodeBuildConfig, WriteOptions);
        ProjectFiles.Write(projectRoot, ConfigSerializePath + ConfigName + ConfigExtension, new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>The record read from the project's file.</summary>
    public static XCodeBuildConfig Deserialize() => Deserialize(CurrentRoot());

    /// <summary>The record read from the project's file under <paramref name="projectRoot"/>.</summary>
    /// <exception cref="XCodeBuildConfigException">The file is missing, unreadable or malformed.</exception>
    public static XCodeBuildConfig Deserialize(string projectRoot) =>
        Deserialize(projectRoot, BuildEnvironment.FromProcess());

    /// <summary>As <see cref="Deserialize(string)"/>, with the help link taken from <paramref name="environment"/>.</summary>
    public static XCodeBuildConfig Deserialize(string projectRoot, BuildEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var file = TryReadFileAthPath(projectRoot, ConfigPath + ConfigName + ConfigExtension, environment);
        return TryParseFile(file, environment);
    }

    private static string CurrentRoot() => ProjectRoot ?? Directory.GetCurrentDirectory();

    private static string TryReadFileAthPath(string projectRoot, string path, BuildEnvironment environment)
    {
        byte[] bytes;
        try
        {
            bytes = ProjectFiles.Read(projectRoot, path, MaxConfigBytes);
        }
        catch (ProjectFileException e)
        {
            throw new XCodeBuildConfigException(ReadFailure(e, environment), e.InnerException ?? e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new XCodeBuildConfigException(
                "Error 01: " + Printable(Path.Combine(projectRoot, path)) + " could not be read: " + Printable(e.Message)
                + " Go to: " + environment.HelpLink + " for more information",
                e);
        }

        try
        {
            // Strict: a byte that is no UTF-8 would otherwise turn into U+FFFD and reach the Xcode project.
            var skip = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            return StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException e)
        {
            throw new XCodeBuildConfigException(
                "Error 02: " + Printable(Path.GetFullPath(Path.Combine(projectRoot, path))) + " is not valid UTF-8 text (at byte "
                + e.Index + "). Save it as UTF-8. Go to: " + environment.HelpLink + " to check how the .json structure must be",
                e);
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The "Error 01: " message for the cause at hand, naming the file.</summary>
    private static string ReadFailure(ProjectFileException e, BuildEnvironment environment)
    {
        var path = Printable(e.FilePath);
        var more = " Go to: " + environment.HelpLink + " for more information";
        return e.Problem switch
        {
            ProjectFileProblem.Missing => "Error 01: No xcode-buildconfig.json was found on the root of the of the project (" + path + "). "
                + "Reinstall xcode-editor package to regenerate it and configure it." + more,
            ProjectFileProblem.NotRegular => "Error 01: " + Printable(e.Message) + " The build configuration must be a regular file; replace it with one." + more,
            ProjectFileProblem.SymbolicLink => "Error 01: " + path + " is a symbolic link; the build configuration is read only from a regular file, not through a link." + more,
            ProjectFileProblem.OutsideRoot => "Error 01: " + Printable(e.Message) + " The build configuration is read only from inside the project." + more,
            ProjectFileProblem.TooLarge => "Error 01: " + Printable(e.Message) + " A build configuration is at most " + MaxConfigBytes + " bytes." + more,
            _ => "Error 01: " + Printable(e.Message) + more,
        };
    }

    /// <summary>Control characters (a line break in a file name) shown as '?', so a message stays one line.</summary>
    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

    private static XCodeBuildConfig TryParseFile(string file, BuildEnvironment environment)
    {
        Exception? cause = null;
        try
        {
            // The text "null" is valid JSON but no configuration; it is refused like any malformed file.
            var config = JsonSerializer.Deserialize<XCodeBuildConfig>(file, ReadOptions);
            if (config is not null)
            {
                if (FindUnsoundEntry(config) is { } problem)
                {
                    throw new XCodeBuildConfigException(
                        "Error 02: Something wrong happened when deserializing xcode-buildconfig.json: " + Printable(problem)
                        + ". Check if .json file is not malformed. Go to: " + environment.HelpLink + " to check how the .json structure must be",
                        null);
                }
                return config;
            }
        }
        catch (Exception e) when (e is not XCodeBuildConfigException)
        {
            cause = e;
        }

        throw new XCodeBuildConfigException(
            "Error 02: Something wrong happened when deserializing xcode-buildconfig.json. "
            + "Check if .json file is not malformed. Go to: "
            + environment.HelpLink + " to check how the .json structure must be",
            cause);
    }

    /// <summary>
    /// A null inside a list or as a value of a table (it would be written into the Xcode project as an
    /// empty or missing setting), or two keys of one table that differ only in case (Xcode's settings
    /// and capabilities are one name each, whatever the case, so one of the two would silently win).
    /// </summary>
    private static string? FindUnsoundEntry(XCodeBuildConfig config)
    {
        foreach (var (member, list) in new[]
        {
            (nameof(XCodeBuildConfig.TbdLibraries), config.TbdLibraries),
            (nameof(XCodeBuildConfig.Frameworks), config.Frameworks),
            (nameof(XCodeBuildConfig.OtherLdFflags), config.OtherLdFflags),
        })
        {
            if (list is not null && list.Any(entry => entry is null)) return member + " holds a null entry";
        }

        foreach (var (member, table) in new[]
        {
            (nameof(XCodeBuildConfig.ApplyBuildSettings), config.ApplyBuildSettings),
            (nameof(XCodeBuildConfig.CustomDebugConfigurations), config.CustomDebugConfigurations),
            (nameof(XCodeBuildConfig.CustomReleaseConfigurations), config.CustomReleaseConfigurations),
        })
        {
            if (table is null) continue;
            if (table.FirstOrDefault(entry => entry.Value is null) is { Key: { } key, Value: null }) return member + " holds a null value for \"" + key + "\"";
            if (CaseTwins(table.Keys) is { } twins) return member + " holds keys that differ only in case: " + twins;
        }

        return config.Capabilities is { } capabilities && CaseTwins(capabilities.Keys) is { } capabilityTwins
            ? nameof(XCodeBuildConfig.Capabilities) + " holds keys that differ only in case: " + capabilityTwins
            : null;
    }

    private static string? CaseTwins(IEnumerable<string> keys) =>
        keys.GroupBy(k => k, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1) is { } group
            ? string.Join(", ", group.Select(k => "\"" + k + "\""))
            : null;
}
