namespace Engine.Core;

/// <summary>
/// Named scenes built in code. Loading a scene runs its builder, which creates the objects with their
/// scene data; then every component created by the builder is woken in creation order.
/// </summary>
public sealed class SceneLoader
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<(string Name, SceneLoadMode Mode, LoadOperation Operation)> pending = new();
    private readonly Scene defaultScene;
    private Scene? building;
    private Scene? active;

    internal SceneLoader(Runtime runtime)
    {
        this.runtime = runtime;
        defaultScene = new Scene("KeptAcrossScenes") { IsLoaded = true };
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers how a scene is built. A later registration under the same name replaces it.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public Scene ActiveScene { get => active ?? defaultScene; set => active = value; }

    internal Scene SceneForNewObjects => building ?? active ?? defaultScene;

    /// <summary>Builds the scene now, in this frame.</summary>
    public Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(name);
        runtime.Objects.BeginDeferredCreation();
        building = scene;
        try
        {
            builder(scene);
        }
        finally
        {
            building = null;
            loaded.Add(scene);
            scene.IsLoaded = true;
            active ??= scene;
            runtime.Objects.EndDeferredCreation();
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Queues the scene; it is built at the start of the next frame's update and the operation completes then.</summary>
    public LoadOperation StartLoadingScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new LoadOperation();
        pending.Add((name, mode, op));
        return op;
    }

    public void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects) EngineObject.Destroy(root);
        loaded.Remove(scene);
        scene.IsLoaded = false;
        if (active == scene) active = loaded.FirstOrDefault();
    }

    internal void ProcessPendingLoads()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, mode, op) in batch)
        {
            runtime.Guard(() => LoadScene(name, mode));
            op.Complete();
        }
    }
}
