namespace Engine.Core;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    // The throw lives in a helper of its own so that this getter, read in every engine loop, is inlined.
    public SceneObject SceneObject => owner ?? ThrowNotAttached();

    /// <summary>The owner without the check, for engine loops that test it themselves.</summary>
    internal SceneObject? OwnerOrNull => owner;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private SceneObject ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set { if (owner is not null) owner.Name = value; else base.Name = value; }
    }

    /// <summary>
    /// The engine hooks a scripted component's type overrides, none for other components: engine loops
    /// over an object's components test this instead of the component's type.
    /// </summary>
    internal LifecycleHooks hooks;

    /// <summary>
    /// Whether the owner is active in the hierarchy, kept by the owner as that changes: the frame and step
    /// loops test it for thousands of components without a visit to each owner.
    /// </summary>
    internal bool ownerActive;

    /// <summary>
    /// Whether this is a scripted component, set once by its constructor: the engine's loops over thousands
    /// of components ask it of each, and a type test walks the component's class chain every time.
    /// </summary>
    internal bool isScript;

    internal void Attach(SceneObject sceneObject)
    {
        owner = sceneObject;
        ownerActive = sceneObject.IsActiveInTree;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    /// <summary>Called by the engine after the component joined its object and before it is used.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component's object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called when the component is removed for good.</summary>
    internal virtual void OnDetached() { }
}

/// <summary>A component that can be switched off on its own.</summary>
public abstract class SwitchableComponent : Component
{
    private bool isEnabled = true;

    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Whether its hooks run: it is enabled, not destroyed, and its object is active in the tree.</summary>
    public bool IsRunning => isEnabled && !IsDestroyed && SceneObject.IsActiveInTree;

    internal virtual void OnEnabledChanged() { }
}
