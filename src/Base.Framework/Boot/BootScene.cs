using Engine.Core;
using Vantor.Base.Framework.Shared.EngineDelivery;

namespace Vantor.Base.Framework.Boot;

/// <summary>
/// The boot scene: the boot object and a hidden busy indicator. The boot object reads the resource
/// "configReference" (pointing at the app's AppBaseConfig) and loads its SceneToLoad beside this scene.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>Registers the boot scene under <see cref="Name"/>.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    /// <summary>Registers the boot scene and loads it now, as the app's first scene.</summary>
    public static Scene Start(Runtime runtime)
    {
        Register(runtime);
        return runtime.Scenes.LoadScene(Name, SceneLoadMode.Single);
    }

    private static void Build(Scene scene)
    {
        new SceneObject("BaseInit").AddComponent<BaseInit>();
        var loader = new SceneObject("LoaderView");
        loader.AddComponent<LoaderSpinner>();
        loader.AddComponent<LoaderView>();
    }
}
