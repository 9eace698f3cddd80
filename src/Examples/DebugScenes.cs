using Engine.Core;
using Vantor.Base.Framework.Boot;
using Vantor.Base.Framework.Configuration.EngineDelivery;
using Vantor.Example.AdsDebug.EngineDelivery;
using Vantor.Example.NativePopupsDebug.EngineDelivery;

namespace Vantor.Example;

/// <summary>
/// The debug scenes that the app can start instead of its own next scene. The boot scene always runs
/// first, since the scenes use the services it builds; it is then told to load the debug scene.
/// </summary>
public static class DebugScenes
{
    public const string AdsDebug = AdsDebugScene.Name;
    public const string PopupTester = PopupTesterScene.Name;

    private const string ConfigReferenceName = "configReference";

    public static IReadOnlyList<string> Names { get; } = [AdsDebug, PopupTester];

    /// <summary>Registers both debug scenes under <see cref="Names"/>.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        AdsDebugScene.Register(runtime);
        PopupTesterScene.Register(runtime);
    }

    /// <summary>
    /// Makes the boot of this runtime load the named debug scene in place of the base configuration's
    /// next scene. The runtime keeps the configuration it loaded, so the boot object reads the changed
    /// value; nothing is written back to the configuration file. Call it before the boot scene loads.
    /// When the configuration cannot be loaded nothing is changed and the boot reports the problem.
    /// </summary>
    public static void LoadAfterBoot(Runtime runtime, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Names.Contains(sceneName, StringComparer.Ordinal))
            throw new ArgumentException($"'{sceneName}' is not a debug scene; the debug scenes are {string.Join(", ", Names)}.", nameof(sceneName));
        AppBaseConfigReference? reference;
        try
        {
            reference = runtime.Resources.Load<AppBaseConfigReference>(ConfigReferenceName);
        }
        catch (AssetException)
        {
            return;
        }
        if (reference?.AppBaseConfig is { } config) config.SceneToLoad = sceneName;
    }

    /// <summary>Registers the debug scenes and the boot scene and starts the boot, which then loads the named debug scene.</summary>
    public static Scene Start(Runtime runtime, string sceneName)
    {
        Register(runtime);
        LoadAfterBoot(runtime, sceneName);
        return BootScene.Start(runtime);
    }
}
