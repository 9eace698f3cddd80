namespace Engine.Core;

/// <summary>A loaded scene: the root objects it holds, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name) => this.Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public SceneObject[] GetRootGameObjects() => roots.ToArray();

    internal IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(SceneObject go) => roots.Remove(go);

    internal int IndexOfRoot(SceneObject go) => roots.IndexOf(go);

    public override string ToString() => Name;
}

public enum SceneLoadMode { Single, Additive }
