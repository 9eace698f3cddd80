namespace Engine.Core;

/// <summary>
/// The parts of a world that sit above its object model (physics, input, drawing, stored settings, the
/// per-frame streams and the main-thread scheduler). The object model cannot name them, as they are
/// built on it, so each is registered here once per process by the engine's composition
/// (<c>Hosting/EngineComposition</c>), and every runtime makes one of each, in registration order,
/// after its own clock, log, scenes, objects, resources and routines. A runtime closes them in the
/// same order when it ends.
/// </summary>
public static class RuntimeSystems
{
    private static readonly List<Registration> Registered = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Registers a part that every runtime made from now on builds with <paramref name="make"/> and
    /// closes with <paramref name="close"/>. A type is registered at most once.
    /// </summary>
    public static void Register<T>(Func<Runtime, T> make, Action<T>? close = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (Gate)
        {
            if (Slot<T>.Index >= 0) throw new InvalidOperationException($"{typeof(T).Name} is registered as a runtime part already.");
            Slot<T>.Index = Registered.Count;
            Registered.Add(new Registration(typeof(T), runtime => make(runtime), close is null ? null : part => close((T)part)));
        }
    }

    internal static Registration[] Snapshot()
    {
        lock (Gate) return Registered.ToArray();
    }

    internal static int SlotOf<T>() where T : class => Slot<T>.Index;

    internal sealed record Registration(Type Type, Func<Runtime, object> Make, Action<object>? Close);

    // One number per registered type, found without a look-up: a world's parts are read every frame.
    private static class Slot<T>
    {
        public static int Index = -1;
    }
}

/// <summary>
/// A runtime part that follows the object model's changes: told when a component is added or removed, when
/// an object's components or their hooks change, and when an object or component is scheduled for
/// destruction (it is removed only at the frame's end).
/// </summary>
public interface IObjectWatcher
{
    void ComponentAttached(Component component);

    void ComponentRemoved(Component component);

    void DestroyScheduled(EngineObject destroyed);

    /// <summary>The object's components, or the hooks they take, changed.</summary>
    void ComponentsChanged(SceneObject changed);
}

/// <summary>A runtime part told of every move of the transforms it follows (the physics, for the bodies on them).</summary>
public interface ITransformMoveListener
{
    void TransformMoved(Transform moved);
}
