using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Reactive;
using Engine.Rendering;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Puts a world together: the parts above the object model, registered once when the engine is loaded,
/// so that every runtime, whoever makes it, has them. The order is the order of making and of closing:
/// the stored settings are saved before the draw passes go.
/// </summary>
internal static class EngineComposition
{
    // The engine cannot be used before its module is loaded, so no runtime is made before this runs.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterRuntimeParts()
    {
        RuntimeSystems.Register(_ => new FrameTicker());
        RuntimeSystems.Register(runtime => new MainThreadScheduler(runtime));
        RuntimeSystems.Register(runtime => new PhysicsWorld(runtime, runtime.Options.Layers, runtime.Options.IgnoredLayerPairs));
        RuntimeSystems.Register(
            runtime => new SettingsStore(runtime.DataDirectory is null ? null : Path.Combine(runtime.DataDirectory, "settings.json"), runtime.Log),
            settings => settings.Save());
        RuntimeSystems.Register(_ => new InputState());
        RuntimeSystems.Register(_ => new RenderPipeline(), render => render.Dispose());
    }
}
