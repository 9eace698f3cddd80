using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and data assets.
/// Destruction is deferred to the end of the frame; <see cref="IsDestroyed"/> turns true then.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";

    public virtual string Name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment Destroy is called.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsAlive => !IsDestroyed && !IsDestroyPending;

    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyPending || obj.IsDestroyed) return;
        Runtime.Current.Objects.ScheduleDestroy(obj);
    }

    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.Objects.DestroyNow(obj);
    }

    public static T Clone<T>(T original) where T : EngineObject =>
        Runtime.Current.Objects.Clone(original, null, null, null);

    public static T Clone<T>(T original, Transform? parent) where T : EngineObject =>
        Runtime.Current.Objects.Clone(original, null, null, parent);

    public static T Clone<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Runtime.Current.Objects.Clone(original, position, rotation, null);

    public static T Clone<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Runtime.Current.Objects.Clone(original, position, rotation, parent);

    /// <summary>Active components of type T in loaded scenes, then data assets of type T held in memory.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Objects.FindAll<T>(includeInactive);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Objects.FindAll<T>(includeInactive).FirstOrDefault();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
