namespace Engine.Core;

/// <summary>How a runtime is set up by its host.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Folder for stored settings, logs and other files; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of JSON resources; defaults to Assets/Resources beside the program.</summary>
    public string? ResourcesDirectory { get; init; } = DefaultResourcesDirectory();

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Seed of the shared random generator; null draws one (and the runtime logs it).</summary>
    public int? Seed { get; init; }

    public string ApplicationIdentifier { get; init; } = "com.vantor.epidemic";
    public string Version { get; init; } = "1.0";

    public bool LogToConsole { get; init; }

    /// <summary>
    /// False for a world closed only to end the process (or abandoned to the collector): closing it then
    /// skips removing its objects one by one (their off and removal hooks, the physics bookkeeping), which
    /// took tens of milliseconds for a crowd of thousands and leaves nothing anybody reads. The quit hooks
    /// and the stored settings still run.
    /// </summary>
    public bool RemoveObjectsOnClose { get; init; } = true;

    /// <summary>
    /// Named layers; index is the layer number. The engine itself knows only "Default" (number 0); the
    /// game names its own layers here or defines them later with the physics layers' <c>Define</c>.
    /// </summary>
    public IReadOnlyList<string> Layers { get; init; } = ["Default"];

    /// <summary>Pairs of layer names that never collide.</summary>
    public IReadOnlyList<(string, string)> IgnoredLayerPairs { get; init; } = [];

    public static string? DefaultResourcesDirectory()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        return Directory.Exists(dir) ? dir : null;
    }
}
