namespace Engine.Core;

/// <summary>A loaded scene: the root objects it holds, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    // Roots removed with their destroyed objects stay listed, marked, until the list is next read: a crowd
    // of root objects removed at the end of a frame searched and shifted the list once per object.
    private int rootsLeaving;
    private const int CompactAtLeast = 16;

    internal Scene(string name) => this.Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => LiveRoots.Count;

    public SceneObject[] RootObjects => LiveRoots.ToArray();

    internal IReadOnlyList<SceneObject> Roots => LiveRoots;

    /// <summary>The roots, every one removed so far taken out first; every reading goes through here.</summary>
    private List<SceneObject> LiveRoots
    {
        get
        {
            if (rootsLeaving > 0)
            {
                roots.RemoveAll(static o =>
                {
                    if (!o.leavingRoots) return false;
                    o.leavingRoots = false;
                    o.ForgetRootListing();
                    return true;
                });
                rootsLeaving = 0;
            }
            return roots;
        }
    }

    internal void AddRoot(SceneObject sceneObject)
    {
        // An object no scene lists (every new one) needs no search of the list: thousands are made in a row.
        if (sceneObject.rootListings == 0)
        {
            // The marked roots are taken out once they are half the list, so that copies made and parented
            // one after the other keep it short.
            if (rootsLeaving > CompactAtLeast && 2 * rootsLeaving > roots.Count) _ = LiveRoots;
            roots.Add(sceneObject);
            sceneObject.NoteRootListing(this);
            return;
        }
        // Listed but leaving: taken out first, so that it comes back last, as a removal at once would have it.
        var list = LiveRoots;
        if (list.Contains(sceneObject)) return;
        list.Add(sceneObject);
        sceneObject.NoteRootListing(this);
    }

    /// <summary>
    /// Takes the object out of the roots. One listed only here is marked and leaves at the list's next
    /// reading: thousands of objects made as roots and then parented, or destroyed, would otherwise each
    /// search and shift the list.
    /// </summary>
    internal void RemoveRoot(SceneObject sceneObject)
    {
        if (sceneObject.rootListings == 0 || sceneObject.leavingRoots) return;
        if (sceneObject.rootListings == 1 && ReferenceEquals(sceneObject.onlyRootListing, this))
        {
            sceneObject.leavingRoots = true;
            rootsLeaving++;
            return;
        }
        var list = LiveRoots;
        var index = list.IndexOf(sceneObject);
        if (index < 0) return;
        list.RemoveAt(index);
        sceneObject.ForgetRootListing();
    }

    internal int IndexOfRoot(SceneObject sceneObject) => LiveRoots.IndexOf(sceneObject);

    public override string ToString() => Name;
}

public enum SceneLoadMode { Single, Additive }
