using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>An object in a scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components;
    private bool isActiveFlag = true;
    private bool isActiveInTreeFlag;

    public SceneObject() : this("SceneObject") { }

    public SceneObject(string name, params Type[] componentTypes)
        : this(name, Runtime.Current, componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)))
    {
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    // componentCapacity: how many components the object is made for; a copy of a template takes its count.
    internal SceneObject(string name, Runtime runtime, Type? transformType, Scene? scene = null, int componentCapacity = 4)
    {
        components = new List<Component>(componentCapacity);
        this.Name = name;
        Runtime = runtime;
        Transform = (Transform)ObjectRegistry.NewComponent(transformType ?? typeof(Transform));
        Transform.Attach(this);
        components.Add(Transform);
        this.Scene = scene ?? runtime.Scenes.SceneForNewObjects;
        this.Scene.AddRoot(this);
        isActiveInTreeFlag = true;
        Transform.ownerActive = true;
        runtime.Objects.Register(this);
    }

    internal Runtime Runtime { get; }

    public Transform Transform { get; private set; }

    public Scene Scene { get; internal set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public bool IsActive
    {
        get => isActiveFlag;
        set
        {
            if (isActiveFlag == value)
                return;
            isActiveFlag = value;
            RecomputeActive();
        }
    }

    public bool IsActiveInTree => isActiveInTreeFlag && !IsDestroyed;

    public ListView<Component> Components => new(components);

    /// <summary>The list itself, for engine loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException("A scene object has exactly one transform, made with the object.");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        Runtime.Objects.OnComponentAdded(component);
        return component;
    }

    /// <summary>What copying this object as a template needs of its components, kept by the registry until they change.</summary>
    internal object? copyPlan;

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        contactReceivers = null;
        copyPlan = null;
        foreach (var watcher in Runtime.ObjectWatchers) watcher.ComponentsChanged(this);
        component.OnAttached();
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        copyPlan = null;
        lastFoundType = null;
        lastFound = null;
        contactReceivers = null;
        foreach (var watcher in Runtime.ObjectWatchers) watcher.ComponentsChanged(this);
    }

    // The components that take contact begins, in component order. Contacts reach thousands of objects
    // a step; walking every component of each to find the one or two that listen cost more than the
    // callbacks themselves. Built on first use, dropped when the components change.
    private ScriptComponent[]? contactReceivers;
    // The receiver when there is exactly one, the usual case: held here, next to the cache's own field,
    // so that a contact reaches it without a visit to the array.
    private ScriptComponent? soleContactReceiver;

    /// <summary>Forgets the cached receivers (a component's hooks were just set).</summary>
    internal void ComponentHooksChanged()
    {
        contactReceivers = null;
        foreach (var watcher in Runtime.ObjectWatchers) watcher.ComponentsChanged(this);
    }

    internal ScriptComponent[] ContactReceivers() => ContactReceivers(out _);

    /// <summary>The only receiver as last found, without building the cache; only a hint of what a contact will need.</summary>
    internal ScriptComponent? KnownSoleContactReceiver => soleContactReceiver;

    /// <summary>The receivers, and the only one of them when there is exactly one (null otherwise).</summary>
    internal ScriptComponent[] ContactReceivers(out ScriptComponent? sole)
    {
        if (contactReceivers is { } cached)
        {
            sole = soleContactReceiver;
            return cached;
        }
        // Counted first, then filled: a crowd's first contacts build thousands of these at once, and a list
        // made and copied for each was two more objects apiece.
        var count = 0;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].hooks & LifecycleHooks.ContactBegin) != 0) count++;
        var found = count == 0 ? [] : new ScriptComponent[count];
        for (int i = 0, k = 0; k < count; i++)
            if ((components[i].hooks & LifecycleHooks.ContactBegin) != 0) found[k++] = (ScriptComponent)components[i];
        contactReceivers = found;
        sole = soleContactReceiver = count == 1 ? found[0] : null;
        return found;
    }

    // The last component found by type: agents look each other up thousands of times a frame, mostly
    // for the same type. Components are only ever appended, so the first match stays the first until it
    // is removed or destroyed, which the look-up checks.
    private Type? lastFoundType;
    private Component? lastFound;

    // The cached case is compiled into each caller, where T is known: shared generic code would look the
    // type up at run time on every call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        // The cached component was found as a T, so it needs no second type test.
        if (lastFoundType == typeof(T) && lastFound is { IsDestroyed: false } cached) return Unsafe.As<T>(cached);
        return FindComponent<T>();
    }

    private T? FindComponent<T>() where T : class
    {
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.IsDestroyed)
            {
                lastFoundType = typeof(T);
                lastFound = c;
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted, then filled into one array: the physics asks this of every new body, thousands at once
        // for a new crowd, and a list copied to an array was three objects each time.
        var count = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && !components[i].IsDestroyed) count++;
        if (count == 0) return [];
        var result = new T[count];
        for (int i = 0, k = 0; k < count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) result[k++] = t;
        return result;
    }

    /// <summary>This object's component first, then its descendants' depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveInTree) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();

        static void Collect(SceneObject sceneObject, bool includeInactive, List<T> into)
        {
            if (!includeInactive && !sceneObject.IsActiveInTree) return;
            foreach (var c in sceneObject.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in sceneObject.Transform.Children) Collect(child.SceneObject, includeInactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes of the current runtime.</summary>
    public static SceneObject? FindByName(string name) => Runtime.Current.Objects.FindByName(name);

    /// <summary>
    /// Calls the named method on every component of this object that has one, with the argument when the
    /// method takes one. Returns whether any component received it.
    /// </summary>
    public bool CallMethod(string methodName, object? value = null)
    {
        var received = false;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = FindMessageMethod(c.GetType(), methodName, value);
            if (method is null) continue;
            received = true;
            var args = method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { value };
            Runtime.Guard(() => method.Invoke(c, args), unwrapTargetInvocation: true);
        }
        if (!received) Runtime.Log.Warning($"Object call {methodName} has no receiver on '{Name}'.");
        return received;
    }

    private static MethodInfo? FindMessageMethod(Type type, string methodName, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) return m;
            }
        }
        return null;
    }

    internal int RootIndex() => Scene.IndexOfRoot(this);

    // How many scenes list this object among their roots (one at most, as the engine moves objects), and
    // which one when exactly one does and it is known: lets a scene skip searching its list for an object
    // it cannot hold, and mark a destroyed root for removal at its next reading.
    internal int rootListings;
    internal Scene? onlyRootListing;
    internal bool leavingRoots;

    internal void NoteRootListing(Scene scene)
    {
        rootListings++;
        onlyRootListing = rootListings == 1 ? scene : null;
    }

    internal void ForgetRootListing()
    {
        rootListings--;
        if (rootListings == 0) onlyRootListing = null;
    }

    internal void OnParentChanged()
    {
        var newScene = Transform.Parent?.SceneObject.Scene ?? Scene;
        if (Transform.Parent is null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        if (newScene != Scene) MoveToScene(newScene);
        RecomputeActive();
    }

    private void MoveToScene(Scene target)
    {
        var wasRoot = Transform.Parent is null;
        Scene.RemoveRoot(this);
        Scene = target;
        if (wasRoot) target.AddRoot(this);
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(target);
    }

    internal void RecomputeActive()
    {
        var parentActive = Transform.Parent?.SceneObject.isActiveInTreeFlag ?? true;
        var now = isActiveFlag && parentActive;
        if (now == isActiveInTreeFlag)
        {
            return;
        }
        isActiveInTreeFlag = now;
        ShareActive();
        Runtime.Objects.OnActiveChanged(this, now);
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RecomputeActive();
    }

    internal void MarkInactiveForDestroy()
    {
        isActiveInTreeFlag = false;
        ShareActive();
    }

    /// <summary>Tells every component whether this object is now active in the hierarchy.</summary>
    private void ShareActive()
    {
        var active = IsActiveInTree;
        for (var i = 0; i < components.Count; i++) components[i].ownerActive = active;
    }
}
