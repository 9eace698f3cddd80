using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Every live scene object and component of one runtime, with the lifecycle queues: deferred wake-ups
/// while a scene is built, components waiting for Start, the per-frame and per-step lists, and the
/// objects to remove at the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Runtime runtime;
    private readonly List<SceneObject> objects = new();
    private readonly List<ScriptComponent> scripts = new();
    private readonly List<ScriptComponent> frameHooks = new();
    private readonly List<ScriptComponent> lateFrameHooks = new();
    private readonly List<ScriptComponent> physicsStepHooks = new();
    private List<ScriptComponent> firstFrameQueue = new();
    private List<EngineObject> destroyQueue = new();
    // The queues' other lists: a batch is taken by swapping lists instead of copying a crowd's worth out.
    private List<ScriptComponent>? spareFirstFrameQueue;
    private List<EngineObject>? spareDestroyQueue;
    private List<Component> deferredCreation = new();
    private int deferDepth;
    private bool listsNeedCompaction;

    private static readonly Dictionary<Type, FieldInfo[]> CopyFieldCache = new();

    internal ObjectRegistry(Runtime runtime) => this.runtime = runtime;

    public int ObjectCount => objects.Count;

    internal void Register(SceneObject sceneObject) => objects.Add(sceneObject);

    internal void BeginDeferredCreation() => deferDepth++;

    internal void EndDeferredCreation()
    {
        if (--deferDepth > 0) return;
        if (deferredCreation.Count == 0) return;
        // The batch is taken by swapping lists rather than copying it: every copy of a template ends here.
        // A wake-up hook that makes copies of its own fills the other list meanwhile.
        var batch = deferredCreation;
        deferredCreation = spareDeferred ?? new List<Component>();
        spareDeferred = null;
        try
        {
            for (var i = 0; i < batch.Count; i++) Wake(batch[i]);
        }
        finally
        {
            batch.Clear();
            spareDeferred ??= batch;
        }
    }

    private List<Component>? spareDeferred;

    internal void OnComponentAdded(Component component)
    {
        if (component.isScript)
        {
            var script = Unsafe.As<ScriptComponent>(component);
            script.hooks = HooksOf(script.GetType());
            script.OwnerOrNull?.ComponentHooksChanged();
            scripts.Add(script);
            if ((script.hooks & LifecycleHooks.Frame) != 0) frameHooks.Add(script);
            if ((script.hooks & LifecycleHooks.LateFrame) != 0) lateFrameHooks.Add(script);
            if ((script.hooks & LifecycleHooks.PhysicsStep) != 0) physicsStepHooks.Add(script);
        }
        if (deferDepth > 0) deferredCreation.Add(component);
        else Wake(component);
    }

    private void Wake(Component component)
    {
        if (component.IsDestroyed) return;
        foreach (var watcher in runtime.ObjectWatchers) watcher.ComponentAttached(component);
        if (!component.isScript) return;
        var script = Unsafe.As<ScriptComponent>(component);
        if (!script.SceneObject.IsActiveInTree) return; // woken on first activation
        if (!script.created)
        {
            script.created = true;
            Guarded(script, default(CreatedCall));
        }
        if (script.Enabled && script.SceneObject.IsActiveInTree && !script.enableCalled && !script.IsDestroyPending)
        {
            script.enableCalled = true;
            Guarded(script, default(EnabledCall));
            QueueStart(script);
        }
    }

    private void QueueStart(ScriptComponent script)
    {
        // A flag instead of a search of the queue: spawning thousands of objects at once searched it
        // once per object, a time growing with the square of the crowd.
        if (script.firstFrameRun || script.firstFrameQueued) return;
        script.firstFrameQueued = true;
        firstFrameQueue.Add(script);
    }

    internal void OnActiveChanged(SceneObject sceneObject, bool active)
    {
        if (deferDepth > 0 && active) return; // the deferred wake-up handles it
        using var components = new PooledSnapshot<Component>(sceneObject.ComponentList);
        foreach (var c in components.Items)
        {
            c.OnHierarchyActiveChanged(active);
            if (c is not ScriptComponent script || script.IsDestroyed) continue;
            if (active)
            {
                Wake(script);
            }
            else if (script.enableCalled)
            {
                script.enableCalled = false;
                Guarded(script, default(DisabledCall));
            }
        }
    }

    internal void OnSwitchableEnabledChanged(ScriptComponent script)
    {
        if (script.IsDestroyed || !script.SceneObject.IsActiveInTree) return;
        if (script.Enabled) Wake(script);
        else if (script.enableCalled)
        {
            script.enableCalled = false;
            Guarded(script, default(DisabledCall));
        }
    }

    internal void RunFirstFrameHooks()
    {
        if (firstFrameQueue.Count == 0) return;
        // Components queued by these hooks go to the other list and start next frame.
        var batch = firstFrameQueue;
        firstFrameQueue = spareFirstFrameQueue ?? new List<ScriptComponent>();
        spareFirstFrameQueue = null;
        try
        {
            foreach (var script in batch) script.firstFrameQueued = false;
            foreach (var script in batch)
            {
                if (script.firstFrameRun || script.IsDestroyed) continue;
                if (!script.IsRunning)
                {
                    continue; // queued again when it turns on
                }
                script.firstFrameRun = true;
                Guarded(script, default(FirstFrameCall));
            }
        }
        finally
        {
            batch.Clear();
            spareFirstFrameQueue ??= batch;
        }
    }

    internal void RunFrameHooks() => RunList(frameHooks, default(FrameCall), "OnFrame");

    internal void RunLateFrameHooks() => RunList(lateFrameHooks, default(LateFrameCall), "OnLateFrame");

    internal void RunPhysicsStepHooks() => RunList(physicsStepHooks, default(PhysicsStepCall), "OnPhysicsStep");

    // Thousands of agents are called every frame and step: the hook is a struct type parameter, so each
    // list's loop is compiled with its one virtual call in place instead of a delegate around it.
    private interface IHookCall
    {
        void Call(ScriptComponent script);
    }

    private readonly struct FrameCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnFrame();
    }

    private readonly struct LateFrameCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnLateFrame();
    }

    private readonly struct CreatedCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnCreated();
    }

    private readonly struct EnabledCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnEnabled();
    }

    private readonly struct DisabledCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnDisabled();
    }

    private readonly struct FirstFrameCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnFirstFrame();
    }

    private readonly struct RemovedCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnRemoved();
    }

    /// <summary>One lifecycle hook, its failure reported: without a delegate made for every call of thousands.</summary>
    private void Guarded<TCall>(ScriptComponent script, TCall call) where TCall : struct, IHookCall
    {
        try
        {
            call.Call(script);
        }
        catch (Exception e)
        {
            runtime.ReportException(e);
        }
    }

    private readonly struct PhysicsStepCall : IHookCall
    {
        public void Call(ScriptComponent script) => script.OnPhysicsStep();
    }

    private void RunList<TCall>(List<ScriptComponent> list, TCall call, string callbackName) where TCall : struct, IHookCall
    {
        if (runtime.Profile.Enabled)
        {
            RunListProfiled(list, call, callbackName);
            return;
        }
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var script = list[i];
            if (i + PrefetchAhead < count) MemoryHint.Prefetch(list[i + PrefetchAhead]);
            if (!IsDue(script)) continue;
            try
            {
                call.Call(script);
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
            }
        }
    }

    // How many components ahead the loops ask for: enough to cover a wait for memory with the calls between
    // (a frame hook that only sets a colour is over long before a component six or twelve ahead would arrive).
    private const int PrefetchAhead = 20;

    private void RunListProfiled<TCall>(List<ScriptComponent> list, TCall call, string callbackName) where TCall : struct, IHookCall
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var script = list[i];
            if (!IsDue(script)) continue;
            var t0 = FrameProfile.Now;
            try
            {
                call.Call(script);
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
            }
            runtime.Profile.AddForType(callbackName, script.GetType(), t0);
        }
    }

    /// <summary>
    /// Whether a listed component gets its frame or step hook now: started, alive, on, and its object active
    /// (as the object last told its components, which spares a visit to every owner).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool IsDue(ScriptComponent script) => script.firstFrameRun && !script.IsDestroyed && script.Enabled && script.ownerActive;

    /// <summary>Calls a message on every live, active behaviour that overrides it.</summary>
    internal void Broadcast(LifecycleHooks hook, Action<ScriptComponent> call)
    {
        foreach (var script in scripts.ToArray())
        {
            if ((script.hooks & hook) == 0 || script.IsDestroyed || !script.IsRunning) continue;
            runtime.Guard(() => call(script));
        }
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
        foreach (var watcher in runtime.ObjectWatchers) watcher.DestroyScheduled(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        Remove(obj);
    }

    internal void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            // Objects destroyed by these removals go to the other list and are removed in the next round.
            var batch = destroyQueue;
            destroyQueue = spareDestroyQueue ?? new List<EngineObject>();
            spareDestroyQueue = null;
            try
            {
                foreach (var obj in batch) Remove(obj);
            }
            finally
            {
                batch.Clear();
                spareDestroyQueue ??= batch;
            }
        }
        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            scripts.RemoveAll(b => b.IsDestroyed);
            frameHooks.RemoveAll(b => b.IsDestroyed);
            lateFrameHooks.RemoveAll(b => b.IsDestroyed);
            physicsStepHooks.RemoveAll(b => b.IsDestroyed);
            objects.RemoveAll(o => o.IsDestroyed);
        }
    }

    private void Remove(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject sceneObject:
                RemoveSceneObject(sceneObject);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the scene object instead of its transform.");
            case Component c:
                RemoveComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                runtime.Resources.Forget(obj);
                break;
        }
    }

    private void RemoveSceneObject(SceneObject sceneObject)
    {
        // Snapshots in pooled arrays: a hook may change the lists, and a crowd of thousands removed at
        // once made three arrays per object (through an enumerator each) that lived for a moment.
        var children = sceneObject.Transform.ChildList;
        if (children.Count > 0)
        {
            using var snapshot = new PooledSnapshot<Transform>(children);
            foreach (var child in snapshot.Items) RemoveSceneObject(child.SceneObject);
        }
        using (var components = new PooledSnapshot<Component>(sceneObject.ComponentList))
        {
            foreach (var c in components.Items)
            {
                if (c.isScript && Unsafe.As<ScriptComponent>(c) is { enableCalled: true } script)
                {
                    script.enableCalled = false;
                    Guarded(script, default(DisabledCall));
                }
            }
        }
        using (var components = new PooledSnapshot<Component>(sceneObject.ComponentList))
        {
            foreach (var c in components.Items) RemoveComponent(c);
        }
        sceneObject.MarkInactiveForDestroy();
        sceneObject.Transform.DetachFromParentForDestroy();
        sceneObject.Scene.RemoveRoot(sceneObject);
        sceneObject.IsDestroyed = true;
        sceneObject.IsDestroyPending = true;
        listsNeedCompaction = true;
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.isScript)
        {
            var script = Unsafe.As<ScriptComponent>(c);
            if (script.enableCalled)
            {
                script.enableCalled = false;
                Guarded(script, default(DisabledCall));
            }
            if (script.created) Guarded(script, default(RemovedCall));
            runtime.Routines.StopAllOwnedBy(script);
        }
        foreach (var watcher in runtime.ObjectWatchers) watcher.ComponentRemoved(c);
        c.OnDetached();
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
        listsNeedCompaction = true;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var sceneObject in objects)
            if (!sceneObject.IsDestroyed && sceneObject.IsActiveInTree && sceneObject.Name == name) return sceneObject;
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var sceneObject in objects)
        {
            if (sceneObject.IsDestroyed || (!includeInactive && !sceneObject.IsActiveInTree)) continue;
            foreach (var c in sceneObject.Components)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        result.AddRange(runtime.Resources.LoadedOfType<T>());
        return result.ToArray();
    }

    // ---- copying from templates -------------------------------------------------------------

    internal T Clone<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case SceneObject sceneObject:
                return (T)(EngineObject)CloneTree(sceneObject, position, rotation, parent);
            case Component c:
                var clone = CloneTree(c.SceneObject, position, rotation, parent);
                var index = c.SceneObject.ComponentList.IndexOf(c);
                return (T)(EngineObject)clone.Components[index];
            case DataAsset so:
                return (T)(EngineObject)runtime.Resources.CloneAsset(so);
            default:
                throw new ArgumentException($"Cannot copy a {original.GetType().Name}.");
        }
    }

    // The map and pair list of a copy, kept for the next one: a crowd is thousands of copies in a row. A copy
    // made while another is under way (from a wake-up hook) takes fresh ones.
    private CopyMap? spareMap;
    private List<(Component From, Component To)>? sparePairs;
    // The copy's name, made once for a run of copies of one template rather than once per copy.
    private string? lastCopiedName;
    private string? lastCopyName;

    private SceneObject CloneTree(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var map = spareMap ?? new CopyMap();
        var pairs = sparePairs ?? new List<(Component From, Component To)>();
        spareMap = null;
        sparePairs = null;
        BeginDeferredCreation();
        SceneObject root;
        try
        {
            root = CloneObject(template, parent, map, pairs, isRoot: true);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
            EndDeferredCreation();
        }
        return root;
    }

    private string CopyNameOf(string name)
    {
        if (!ReferenceEquals(name, lastCopiedName))
        {
            lastCopyName = name + "(Clone)";
            lastCopiedName = name;
        }
        return lastCopyName!;
    }

    private SceneObject CloneObject(SceneObject source, Transform? parent, CopyMap map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var scene = parent?.SceneObject.Scene ?? runtime.Scenes.SceneForNewObjects;
        var sourceComponents = source.ComponentList;
        var copy = new SceneObject(isRoot ? CopyNameOf(source.Name) : source.Name, runtime, source.Transform.GetType(), scene,
            sourceComponents.Count)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        var firstPair = pairs.Count;
        pairs.Add((source.Transform, copy.Transform));
        copy.Transform.CopyLocalFrom(source.Transform);
        if (parent is not null) copy.Transform.SetParent(parent, false);
        if (!source.IsActive) copy.IsActive = false;

        var plan = PlanOf(source);
        for (var i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            var kind = plan[i];
            if (kind.IsTransform || c.IsDestroyed) continue;
            var cc = kind.Create();
            map.Add(c, cc);
            pairs.Add((c, cc));
            copy.AttachComponent(cc);
        }
        var lastPair = pairs.Count;
        foreach (var child in source.Transform.ChildList)
            CloneObject(child.SceneObject, copy.Transform, map, pairs, isRoot: false);
        // This object's own components are the pairs added above, before its children's; the first is its transform.
        for (var i = firstPair + 1; i < lastPair; i++)
        {
            var (from, to) = pairs[i];
            if (to is SwitchableComponent b) b.Enabled = Unsafe.As<SwitchableComponent>(from).Enabled;
        }
        var copied = copy.ComponentList;
        for (var i = 0; i < copied.Count; i++)
            if (copied[i] is not Transform) OnComponentAdded(copied[i]);
        return copy;
    }

    /// <summary>The kinds of a template's components, in their order, found once for a run of copies.</summary>
    private static ComponentKind[] PlanOf(SceneObject template)
    {
        if (template.copyPlan is ComponentKind[] plan && plan.Length == template.ComponentList.Count) return plan;
        var components = template.ComponentList;
        plan = new ComponentKind[components.Count];
        for (var i = 0; i < plan.Length; i++) plan[i] = KindOf(components[i].GetType());
        template.copyPlan = plan;
        return plan;
    }

    private static void CopyFields(Component from, Component to, CopyMap map)
    {
        var kind = KindOf(from.GetType());
        kind.Copier(from, to, map);
        if (kind.HasCopyHook) ((ICopyHook)to).OnCopiedFrom(from);
    }

    private delegate void FieldCopier(Component from, Component to, CopyMap map);

    /// <summary>
    /// The objects of a template and their copies, looked up by the copy of every reference field. A
    /// template is mostly one object with a few components: a short list searched in turn is quicker
    /// than a hash map for it, which is built only for larger trees.
    /// </summary>
    private sealed class CopyMap
    {
        private const int ListedAtMost = 16;
        // Pairs in a struct array: storing them needs none of the type checks an array of references takes.
        private (EngineObject Source, EngineObject Copy)[] listed = new (EngineObject, EngineObject)[8];
        private int count;
        private Dictionary<EngineObject, EngineObject>? index;

        public void Add(EngineObject source, EngineObject copy)
        {
            if (count == listed.Length) Array.Resize(ref listed, 2 * count);
            listed[count++] = (source, copy);
            if (index is not null) index[source] = copy;
            else if (count > ListedAtMost)
            {
                index = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
                for (var i = 0; i < count; i++) index[listed[i].Source] = listed[i].Copy;
            }
        }

        public bool TryGetValue(EngineObject source, out EngineObject copy)
        {
            if (index is not null) return index.TryGetValue(source, out copy!);
            for (var i = 0; i < count; i++)
            {
                if (!ReferenceEquals(listed[i].Source, source)) continue;
                copy = listed[i].Copy;
                return true;
            }
            copy = null!;
            return false;
        }

        public void Clear()
        {
            Array.Clear(listed, 0, count);
            count = 0;
            index = null;
        }
    }

    /// <summary>
    /// What copying needs of a component type, found once per type: how to make one, how to copy its
    /// template fields, its lifecycle hooks and whether it fixes itself up after a copy. Read by every
    /// worker of an ensemble for every component it makes, without a lock.
    /// </summary>
    private sealed class ComponentKind(Type type)
    {
        public readonly Func<Component> Create = BuildCreator(type);
        public readonly LifecycleHooks Hooks = BuildHooks(type);
        public readonly bool HasCopyHook = typeof(ICopyHook).IsAssignableFrom(type);
        public readonly bool IsTransform = typeof(Transform).IsAssignableFrom(type);
        private FieldCopier? copier;

        /// <summary>Compiled at the first copy of the type (two threads may both compile it; either result is the same).</summary>
        public FieldCopier Copier => copier ??= BuildCopier(type);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentKind> Kinds = new();

    private static ComponentKind KindOf(Type type) =>
        Kinds.TryGetValue(type, out var kind) ? kind : Kinds.GetOrAdd(type, static t => new ComponentKind(t));

    /// <summary>
    /// The copy of a type's template fields, compiled once per type: a crowd of thousands is copied
    /// from one template, and reading and writing each field through reflection boxed every value.
    /// Values are assigned as they are; references go through <see cref="Remap"/>, exactly as before.
    /// </summary>
    private static FieldCopier BuildCopier(Type type)
    {
        var from = System.Linq.Expressions.Expression.Parameter(typeof(Component), "from");
        var to = System.Linq.Expressions.Expression.Parameter(typeof(Component), "to");
        var map = System.Linq.Expressions.Expression.Parameter(typeof(CopyMap), "map");
        var typedFrom = System.Linq.Expressions.Expression.Variable(type, "source");
        var typedTo = System.Linq.Expressions.Expression.Variable(type, "target");
        var body = new List<System.Linq.Expressions.Expression>
        {
            System.Linq.Expressions.Expression.Assign(typedFrom, System.Linq.Expressions.Expression.Convert(from, type)),
            System.Linq.Expressions.Expression.Assign(typedTo, System.Linq.Expressions.Expression.Convert(to, type)),
        };
        var remap = typeof(ObjectRegistry).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
        foreach (var field in FieldsToCopy(type))
        {
            System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(typedFrom, field);
            if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
            {
                value = System.Linq.Expressions.Expression.Convert(
                    System.Linq.Expressions.Expression.Call(remap, System.Linq.Expressions.Expression.Convert(value, typeof(object)), map),
                    field.FieldType);
            }
            body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(typedTo, field), value));
        }
        var lambda = System.Linq.Expressions.Expression.Lambda<FieldCopier>(
            System.Linq.Expressions.Expression.Block([typedFrom, typedTo], body), from, to, map);
        return lambda.Compile();
    }

    /// <summary>A new, unattached component of the type, through its parameterless constructor compiled once.</summary>
    internal static Component NewComponent(Type type) => KindOf(type).Create();

    private static Func<Component> BuildCreator(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return constructor is null || type.IsAbstract
            ? () => (Component)Activator.CreateInstance(type, nonPublic: true)!
            : System.Linq.Expressions.Expression.Lambda<Func<Component>>(
                System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(constructor), typeof(Component))).Compile();
    }

    private static object? Remap(object? value, CopyMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var m) ? m : o;
            case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsToCopy(Type type)
    {
        lock (CopyFieldCache)
        {
            if (CopyFieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NotSceneDataAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SceneDataAttribute))) fields.Add(f);
                }
            }
            return CopyFieldCache[type] = fields.ToArray();
        }
    }

    private static LifecycleHooks HooksOf(Type type) => KindOf(type).Hooks;

    private static LifecycleHooks BuildHooks(Type type)
    {
        var hooks = LifecycleHooks.None;
        if (Overrides(type, nameof(ScriptComponent.OnFrame))) hooks |= LifecycleHooks.Frame;
        if (Overrides(type, nameof(ScriptComponent.OnLateFrame))) hooks |= LifecycleHooks.LateFrame;
        if (Overrides(type, nameof(ScriptComponent.OnPhysicsStep))) hooks |= LifecycleHooks.PhysicsStep;
        if (Overrides(type, nameof(ScriptComponent.OnContactBegin))) hooks |= LifecycleHooks.ContactBegin;
        if (Overrides(type, nameof(ScriptComponent.OnFocusChanged))) hooks |= LifecycleHooks.Focus;
        if (Overrides(type, nameof(ScriptComponent.OnPauseChanged))) hooks |= LifecycleHooks.Pause;
        if (Overrides(type, nameof(ScriptComponent.OnQuitting))) hooks |= LifecycleHooks.Quit;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(ScriptComponent);
    }
}

/// <summary>Lets a component fix up what plain field copying cannot, after it was copied from a template.</summary>
public interface ICopyHook
{
    void OnCopiedFrom(Component original);
}
