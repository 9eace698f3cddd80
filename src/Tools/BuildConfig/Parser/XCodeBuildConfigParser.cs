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
    /// <exception cref="UnauthorizedAccessException">The template path leads outside the root.</exception>
    public static void Serialize(XCodeBuildConfig xcodeBuildConfig, string projectRoot)
    {
        ArgumentNullException.ThrowIfNull(xcodeBuildConfig);

        var path = ProjectPaths.Resolve(projectRoot, ConfigSerializePath + ConfigName + ConfigExtension);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);

        // Writing beside the file and renaming over it means a failed write never leaves a cut-off
        // template behind.
        var text = JsonSerializer.Serialize(xcodeBuildConfig, WriteOptions);
        var temporary = Path.Combine(folder, $".{ConfigName}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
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
        try
        {
            return ReadRegularFile(ProjectPaths.Resolve(projectRoot, path));
        }
        catch (Exception e)
        {
            throw new XCodeBuildConfigException(
                "Error 01: No xcode-buildconfig.json was found on the root of the of the project. "
                + "Reinstall xcode-editor package to regenerate it and configure it. Go to: "
                + environment.HelpLink + " for more information",
                e);
        }
    }

    /// <summary>The text of a regular file of at most <see cref="MaxConfigBytes"/> bytes.</summary>
    private static string ReadRegularFile(string path)
    {
        // Checked before opening: opening a FIFO waits for a writer, and a device never ends.
        if (!RegularFiles.IsRegularFile(path))
        {
            throw new IOException($"'{path}' is missing or not a regular file.");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxConfigBytes)
        {
            throw new IOException($"'{path}' is larger than {MaxConfigBytes} bytes.");
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static XCodeBuildConfig TryParseFile(string file, BuildEnvironment environment)
    {
        Exception? cause = null;
        try
        {
            // The text "null" is valid JSON but no configuration; it is refused like any malformed file.
            var config = JsonSerializer.Deserialize<XCodeBuildConfig>(file, ReadOptions);
            if (config is not null)
            {
                return config;
            }
        }
        catch (Exception e)
        {
            cause = e;
        }

        throw new XCodeBuildConfigException(
            "Error 02: Something wrong happened when deserializing xcode-buildconfig.json. "
            + "Check if .json file is not malformed. Go to: "
            + environment.HelpLink + " to check how the .json structure must be",
            cause);
    }
}
