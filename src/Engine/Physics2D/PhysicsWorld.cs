using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// The 2D physics of one runtime, over the engine's own <see cref="CollisionWorld"/>. Each collider of
/// an active object becomes a disc or a box there: moving with a dynamic or kinematic body, resting
/// without one. The collision world's arrays are the truth for bodies' positions and velocities; a body's
/// velocity is read and written there directly, transforms follow the bodies after each step, and
/// bodies follow their transforms when code moves them. New contacts are delivered after the step, once
/// to each of the two objects, in the collision world's fixed order.
/// </summary>
public sealed class PhysicsWorld : IObjectWatcher, ITransformMoveListener
{
    /// <summary>The <see cref="Body2D.ContactKey"/> of a body that takes no part in keyed contacts.</summary>
    public const int NoContactKey = -1;

    private readonly Runtime runtime;
    private readonly CollisionWorld collisions = new();
    private readonly Dictionary<SceneObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> entryList = new();
    private readonly List<Entry> movingEntries = new();
    // What the write-back after every step needs of each moving entry, beside movingEntries and in its
    // order: one pass over a packed array instead of a visit to every entry object.
    private MovingBody[] moving = new MovingBody[64];
    // Objects whose bodies are to be rebuilt, in the order they changed: rebuilding in a fixed order
    // gives bodies the same creation order, and contacts the same order, on every run.
    private readonly List<SceneObject> dirtyList = new();
    private readonly HashSet<SceneObject> dirty = new(ReferenceEqualityComparer.Instance);
    // Per handle, the live collider and its object. A collider that dies (destroyed now, or scheduled for
    // destruction) is taken out of here at once, so that handing out contacts needs no visit to it.
    private Collider?[] colliderOfHandle = new Collider?[64];
    private SceneObject?[] objectOfHandle = new SceneObject?[64];
    // Per handle, its body's contact key plus one (0: none), so that a grown array needs no filling.
    private int[] keyOfHandle = new int[64];
    private IKeyedContactReceiver[] keyedReceivers = [];
    // Per handle, whether its object had contact receivers when last looked at (Unknown: not looked at
    // since the components of any object changed). Most bodies' objects have none; their contacts are then
    // passed over without a visit to the object.
    private ReceiverState[] receiversOfHandle = new ReceiverState[64];
    private bool receiversKnown;
    private KeyedContact[] keyed = new KeyedContact[16];

    // One contact record per side, filled anew for every contact: the callbacks of a step allocate nothing.
    private readonly Contact forA = new();
    private readonly Contact forB = new();
    private readonly string[] layerNames;
    private double accumulator;

    internal PhysicsWorld(Runtime runtime, IReadOnlyList<string> layers, IReadOnlyList<(string, string)> ignored)
    {
        this.runtime = runtime;
        layerNames = new string[CollisionWorld.LayerCount];
        for (var i = 0; i < layerNames.Length; i++) layerNames[i] = i < layers.Count ? layers[i] : "";
        foreach (var (a, b) in ignored)
        {
            var la = LayerIndexOf(a);
            var lb = LayerIndexOf(b);
            if (la >= 0 && lb >= 0) IgnoreLayerPair(la, lb, true);
        }
    }

    /// <summary>Discs and boxes in the collision world.</summary>
    public int BodyCount => collisions.DiscCount + collisions.BoxCount;

    /// <summary>
    /// Changes whenever a body is built or taken out of the collision world, so a handle read from a
    /// <see cref="Body2D"/> needs looking at again only after it changed.
    /// </summary>
    public long BodiesVersion { get; private set; }

    /// <summary>How many physics steps have run.</summary>
    public long StepCount { get; private set; }

    /// <summary>The collision engine underneath, for benchmarks and tests that look at it directly.</summary>
    public CollisionWorld Collisions => collisions;

    public int LayerIndexOf(string name) => Array.IndexOf(layerNames, name);

    /// <summary>The number of the layer of that name, given the lowest free number when it has none yet.</summary>
    public int DefineLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var index = LayerIndexOf(name);
        if (index >= 0) return index;
        index = Array.IndexOf(layerNames, "");
        if (index < 0) throw new InvalidOperationException($"No free layer for '{name}': all {layerNames.Length} layers are named.");
        layerNames[index] = name;
        return index;
    }

    public string LayerNameOf(int layer) => layer is >= 0 and < CollisionWorld.LayerCount ? layerNames[layer] : "";

    public void IgnoreLayerPair(int layer1, int layer2, bool ignore = true) => collisions.SetLayersMeet(layer1, layer2, !ignore);

    public bool IsLayerPairIgnored(int layer1, int layer2) => !collisions.LayersMeet(layer1, layer2);

    /// <summary>
    /// The point that the layer's bodies are simulated relative to. Two groups of layers laid out alike
    /// relative to their origins (on positions that are exact in both frames) step alike, bit for bit.
    /// </summary>
    public void SetLayerOrigin(int layer, Vector2 origin) => collisions.SetLayerOrigin(layer, origin);

    /// <summary>
    /// How much wall-clock time the physics may take, on average, per frame drawn in a window. When
    /// its steps cost more than that, the frames skip the steps they cannot afford and the simulation
    /// runs slower than real time, so the window keeps drawing and answering input. Null lets the
    /// physics catch up on every step owed. Headless runs never skip a step, and a window host with a
    /// fixed delta turns the budget off.
    /// </summary>
    public TimeSpan? WindowFrameBudget { get; set; } = TimeSpan.FromMilliseconds(PhysicsTuning.WindowFrameBudgetMilliseconds);

    /// <summary>Physics steps left out of drawn frames to keep within <see cref="WindowFrameBudget"/>, and their game time dropped.</summary>
    public long SkippedSteps { get; private set; }

    // Stopwatch ticks the physics may still spend; each drawn frame adds one budget, unused credit does not pile up.
    private long budgetCredit;
    private double averageStepTicks;

    internal void Accumulate(float scaledDelta) => accumulator += scaledDelta;

    /// <summary>Called once per drawn frame, before its steps.</summary>
    internal void BeginBudgetedFrame()
    {
        if (WindowFrameBudget is not { } budget) return;
        var ticks = (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        budgetCredit = Math.Min(budgetCredit + ticks, ticks);
    }

    /// <summary>Whether a drawn frame may run the step it owes; if not, the owed time is dropped.</summary>
    internal bool MayStepInBudget()
    {
        if (WindowFrameBudget is null || budgetCredit > 0) return true;
        SkippedSteps++; // the step just taken from the accumulator
        var step = runtime.Clock.PhysicsStep;
        while (accumulator + PhysicsTuning.StepTimeTolerance >= step)
        {
            accumulator -= step;
            SkippedSteps++;
        }
        return false;
    }

    /// <summary>
    /// Charges a step with the running average cost of steps rather than its own: one slow step (the first
    /// one compiled, a pause of the machine) must not cost a light scene a step, only a lasting overload may.
    /// </summary>
    internal void ChargeBudget(long elapsedTicks)
    {
        averageStepTicks += PhysicsTuning.StepCostAverageWeight * (elapsedTicks - averageStepTicks);
        if (WindowFrameBudget is not null) budgetCredit -= (long)averageStepTicks;
    }

    internal bool TryTakeStep(out float step)
    {
        step = runtime.Clock.PhysicsStep;
        if (accumulator + PhysicsTuning.StepTimeTolerance < step) return false;
        accumulator -= step;
        return true;
    }

    void IObjectWatcher.ComponentAttached(Component component)
    {
        if (component is PhysicsComponent physics) OnComponentAttached(physics);
    }

    void IObjectWatcher.ComponentRemoved(Component component)
    {
        if (component is PhysicsComponent physics) OnComponentRemoved(physics);
    }

    void IObjectWatcher.DestroyScheduled(EngineObject destroyed) => OnDestroyScheduled(destroyed);

    void IObjectWatcher.ComponentsChanged(SceneObject changed) => ContactReceiversChanged();

    void ITransformMoveListener.TransformMoved(Transform moved) => OnTransformMoved(moved);

    internal void OnComponentAttached(PhysicsComponent component) => MarkDirty(component.SceneObject);

    internal void OnComponentRemoved(PhysicsComponent component)
    {
        var owner = component.SceneObject;
        // An object on its way out whose bodies are gone already has nothing to rebuild: a removed crowd
        // would otherwise put each of its thousands of objects in the dirty set once per component.
        if ((owner.IsDestroyed || owner.IsDestroyPending) && !entries.ContainsKey(owner)) return;
        MarkDirty(owner);
        // Its body stays in the collision world until the rebuild, but it takes no contacts any more.
        if (component is not Collider c || !entries.TryGetValue(c.SceneObject, out var e)) return;
        var k = e.Colliders.IndexOf(c);
        if (k < 0) return;
        colliderOfHandle[CollisionWorld.IndexOf(e.Handles[k])] = null;
        objectOfHandle[CollisionWorld.IndexOf(e.Handles[k])] = null;
        keyOfHandle[CollisionWorld.IndexOf(e.Handles[k])] = 0;
    }

    internal void MarkDirty(SceneObject obj)
    {
        if (dirty.Add(obj)) dirtyList.Add(obj);
    }

    /// <summary>
    /// A destroyed object, with everything under it, stops colliding at once, although it is removed
    /// only at the end of the frame.
    /// </summary>
    internal void OnDestroyScheduled(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject sceneObject:
                RemoveSubtree(sceneObject);
                break;
            case PhysicsComponent component when !component.IsDestroyed:
                MarkDirty(component.SceneObject);
                if (entries.TryGetValue(component.SceneObject, out var entry)) RemoveEntry(entry);
                break;
        }
    }

    private void RemoveSubtree(SceneObject sceneObject)
    {
        if (entries.TryGetValue(sceneObject, out var entry)) RemoveEntry(entry);
        var t = sceneObject.Transform;
        for (var i = 0; i < t.ChildCount; i++) RemoveSubtree(t.GetChild(i).SceneObject);
    }

    /// <summary>Builds pending bodies and takes over what code moved; the step does this itself, tests may call it to inspect bodies.</summary>
    public void SyncBodies()
    {
        if (dirtyList.Count > 0)
        {
            // Building may mark other objects (a rebuild never does today); take the list as it is now.
            for (var i = 0; i < dirtyList.Count; i++) Rebuild(dirtyList[i]);
            dirtyList.Clear();
            dirty.Clear();
        }
        if (movedTransforms.Count == 0) return;
        // Placed in the order of the entry list, as a look at every entry would place them.
        for (var i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            if (!t.movedSincePhysicsLook) continue; // taken over since by a write-back, or listed twice
            t.movedSincePhysicsLook = false;
            if (entries.TryGetValue(t.SceneObject, out var e) && ReferenceEquals(e.Transform, t)) movedEntries.Add(e);
        }
        movedTransforms.Clear();
        if (movedEntries.Count > 1) movedEntries.Sort(ByListIndex);
        for (var i = 0; i < movedEntries.Count; i++) Place(movedEntries[i]);
        movedEntries.Clear();
    }

    // The transforms with an entry that moved since the last look, other than by the write-back of their
    // own entry after a step (a write-back that moves another entry's transform, a child's, counts). Only
    // these are looked at: a barrier moved by code every frame must not cost a look at every agent.
    private readonly List<Transform> movedTransforms = new();
    private readonly List<Entry> movedEntries = new();
    private static readonly Comparison<Entry> ByListIndex = (a, b) => a.ListIndex.CompareTo(b.ListIndex);
    private Transform? writingBack;

    internal void OnTransformMoved(Transform t)
    {
        if (ReferenceEquals(t, writingBack) || t.movedSincePhysicsLook) return;
        t.movedSincePhysicsLook = true;
        movedTransforms.Add(t);
    }

    internal void Step(float dt)
    {
        SyncBodies();
        collisions.Step(dt);
        StepCount++;
        var count = movingEntries.Count;
        var bodies = moving.AsSpan(0, count);
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var m = ref bodies[i];
            var t = m.Transform;
            if (i + PhysicsTuning.WriteBackAhead < bodies.Length) MemoryHint.Prefetch(bodies[i + PhysicsTuning.WriteBackAhead].Transform);
            var at = collisions.GetPosition(m.Handle) - m.Offset;
            // Compared with what was last written rather than read back, which would recompute the
            // transform's world matrix for every body every step.
            if (at != m.Written)
            {
                writingBack = t;
                t.Position = new Vector3(at.X, at.Y, m.Z);
                writingBack = null;
                m.Written = at;
            }
            // Taken over as it is now: a move by an earlier write-back (of a parent) is not looked at again.
            t.movedSincePhysicsLook = false;
        }
    }

    /// <summary>
    /// Hands the contacts between keyed bodies (<see cref="Body2D.ContactKey"/>) of every step to the
    /// receiver as pairs of keys, in the collision world's order, before the objects' own receivers get theirs.
    /// </summary>
    public void AddKeyedContactReceiver(IKeyedContactReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (Array.IndexOf(keyedReceivers, receiver) < 0) keyedReceivers = [.. keyedReceivers, receiver];
    }

    public void RemoveKeyedContactReceiver(IKeyedContactReceiver receiver) =>
        keyedReceivers = Array.FindAll(keyedReceivers, r => !ReferenceEquals(r, receiver));

    /// <summary>The contact key of a live body's disc or box (<see cref="NoContactKey"/> for none).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int ContactKeyOf(int handle)
    {
        var at = CollisionWorld.IndexOf(handle);
        return (uint)at < (uint)keyOfHandle.Length ? keyOfHandle[at] - 1 : NoContactKey;
    }

    internal void SetContactKey(Body2D body, int key)
    {
        if (!entries.TryGetValue(body.SceneObject, out var e)) return;
        foreach (var h in e.Handles) keyOfHandle[CollisionWorld.IndexOf(h)] = key + 1;
    }

    /// <summary>The last step's contacts between two keyed bodies, to every keyed receiver in turn.</summary>
    private void DispatchKeyedContacts()
    {
        var receivers = keyedReceivers;
        if (receivers.Length == 0) return;
        var begun = collisions.ContactBegins;
        if (keyed.Length < begun.Length) Array.Resize(ref keyed, Math.Max(begun.Length, keyed.Length * 2));
        var count = 0;
        var keys = keyOfHandle;
        for (var i = 0; i < begun.Length; i++)
        {
            ref readonly var c = ref begun[i];
            var ia = CollisionWorld.IndexOf(c.BodyA);
            var ib = CollisionWorld.IndexOf(c.BodyB);
            // A body added to the collision world directly, not through a component, has no key.
            if ((uint)ia >= (uint)keys.Length || (uint)ib >= (uint)keys.Length) continue;
            var a = keys[ia];
            var b = keys[ib];
            if (a != 0 && b != 0) keyed[count++] = new KeyedContact(a - 1, b - 1);
        }
        if (count == 0) return;
        foreach (var receiver in receivers)
        {
            try
            {
                receiver.OnKeyedContacts(keyed.AsSpan(0, count));
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
            }
        }
    }

    /// <summary>Some object's components changed: which objects take contacts is looked at again.</summary>
    internal void ContactReceiversChanged() => receiversKnown = false;

    private enum ReceiverState : byte { Unknown, None, Some }

    /// <summary>Whether the object of a live handle may take contacts, looked at once until the components of any object change.</summary>
    private bool MayReceive(int index, SceneObject sceneObject)
    {
        // Components changed during this hand-out (a callback added a receiver): what was remembered may be out of date.
        if (!receiversKnown) return sceneObject.ContactReceivers(out _).Length > 0;
        var known = receiversOfHandle[index];
        if (known == ReceiverState.Unknown)
        {
            known = sceneObject.ContactReceivers(out _).Length > 0 ? ReceiverState.Some : ReceiverState.None;
            receiversOfHandle[index] = known;
        }
        return known == ReceiverState.Some;
    }

    internal void DispatchContacts()
    {
        DispatchKeyedContacts();
        var begun = collisions.ContactBegins;
        if (begun.Length == 0) return;
        if (!receiversKnown)
        {
            Array.Clear(receiversOfHandle);
            receiversKnown = true;
        }
        for (var i = 0; i < begun.Length; i++)
        {
            var c = begun[i];
            var ia = CollisionWorld.IndexOf(c.BodyA);
            var ib = CollisionWorld.IndexOf(c.BodyB);
            if (receiversKnown && (uint)ia < (uint)receiversOfHandle.Length && (uint)ib < (uint)receiversOfHandle.Length
                && receiversOfHandle[ia] == ReceiverState.None && receiversOfHandle[ib] == ReceiverState.None) continue;
            // Two steps ahead: the objects of a contact further on, then the receivers of a nearer one, read
            // from its objects, which the first step has brought in by then.
            if (i + 2 * PhysicsTuning.PrefetchAhead < begun.Length)
            {
                var far = begun[i + 2 * PhysicsTuning.PrefetchAhead];
                MemoryHint.Prefetch(ObjectOfHandle(far.BodyA));
                MemoryHint.Prefetch(ObjectOfHandle(far.BodyB));
            }
            if (i + PhysicsTuning.PrefetchAhead < begun.Length)
            {
                var near = begun[i + PhysicsTuning.PrefetchAhead];
                MemoryHint.Prefetch(ObjectOfHandle(near.BodyA)?.KnownSoleContactReceiver);
                MemoryHint.Prefetch(ObjectOfHandle(near.BodyB)?.KnownSoleContactReceiver);
            }
            // A callback before this one may have destroyed either object: it collides no more.
            if (!collisions.Contains(c.BodyA) || !collisions.Contains(c.BodyB)) continue;
            if (colliderOfHandle[CollisionWorld.IndexOf(c.BodyA)] is not { } ca || colliderOfHandle[CollisionWorld.IndexOf(c.BodyB)] is not { } cb) continue;
            var a = objectOfHandle[ia]!;
            var b = objectOfHandle[ib]!;
            if (MayReceive(ia, a)) Deliver(a, forA.Set(ca, cb, b, c.Normal, c.RelativeVelocity));
            if (!collisions.Contains(c.BodyB) || colliderOfHandle[ib] is null) continue;
            if (MayReceive(ib, b)) Deliver(b, forB.Set(cb, ca, a, -c.Normal, -c.RelativeVelocity));
        }
    }

    private SceneObject? ObjectOfHandle(int handle) => (uint)CollisionWorld.IndexOf(handle) < (uint)objectOfHandle.Length ? objectOfHandle[CollisionWorld.IndexOf(handle)] : null;

    private void Deliver(SceneObject sceneObject, Contact contact)
    {
        if (!sceneObject.IsActiveInTree) return;
        var receivers = sceneObject.ContactReceivers(out var sole);
        if (sole is not null)
        {
            DeliverTo(sole, contact);
            return;
        }
        for (var i = 0; i < receivers.Length; i++) DeliverTo(receivers[i], contact);
    }

    private void DeliverTo(ScriptComponent script, Contact contact)
    {
        // The owner's activity as it told its components: a live component's is its owner's own.
        if (!script.Enabled || script.IsDestroyed || !script.ownerActive) return;
        try
        {
            script.OnContactBegin(contact);
        }
        catch (Exception e)
        {
            runtime.ReportException(e);
        }
    }

    internal Vector2 VelocityOf(Body2D body) => collisions.GetVelocity(body.Handle);

    internal void SetVelocityOf(Body2D body, Vector2 velocity) => collisions.SetVelocity(body.Handle, velocity);

    internal Vector2 PositionOf(Body2D body) =>
        entries.TryGetValue(body.SceneObject, out var e) && e.Handles.Count > 0
            ? collisions.GetPosition(e.Handles[0]) - e.Offsets[0]
            : new Vector2(body.Transform.Position.X, body.Transform.Position.Y);

    private void RemoveEntry(Entry e)
    {
        BodiesVersion++;
        if (e.Body is { } body)
        {
            // The body keeps the velocity it had, for a rebuild to start from.
            if (body.Handle != 0 && collisions.Contains(body.Handle)) body.KeepVelocity(collisions.GetVelocity(body.Handle));
            body.Attach(null, 0);
        }
        foreach (var h in e.Handles)
        {
            collisions.Remove(h);
            colliderOfHandle[CollisionWorld.IndexOf(h)] = null;
            objectOfHandle[CollisionWorld.IndexOf(h)] = null;
            keyOfHandle[CollisionWorld.IndexOf(h)] = 0;
        }
        e.Handles.Clear();
        e.Offsets.Clear();
        e.Colliders.Clear();
        entries.Remove(e.Object);
        e.Transform.moveListener = null;
        SwapRemove(entryList, e, e.ListIndex, (x, i) => x.ListIndex = i);
        if (e.Moving)
        {
            var last = movingEntries.Count - 1;
            moving[e.MovingIndex] = moving[last];
            moving[last] = default;
            SwapRemove(movingEntries, e, e.MovingIndex, (x, i) => x.MovingIndex = i);
        }
        e.Transform.movedSincePhysicsLook = false;
    }

    /// <summary>Takes an entry out of a list in constant time (a reset removes thousands at once); the last entry takes its place.</summary>
    private static void SwapRemove(List<Entry> list, Entry e, int index, Action<Entry, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private void Rebuild(SceneObject sceneObject)
    {
        if (entries.TryGetValue(sceneObject, out var old)) RemoveEntry(old);
        if (sceneObject.IsDestroyed || sceneObject.IsDestroyPending || !sceneObject.IsActiveInTree) return;

        var body = sceneObject.GetComponent<Body2D>();
        if (body is { Enabled: false } or { IsDestroyPending: true }) body = null;
        var attached = sceneObject.GetComponent<Body2D>();
        var colliders = new List<Collider>();
        foreach (var c in sceneObject.GetComponents<Collider>())
        {
            c.BodyAtBuild = attached;
            if (!c.Enabled || c.IsDestroyed || c.IsDestroyPending) continue;
            if (c.IsTrigger) ReportUnsimulated(sceneObject, "a trigger collider; the collision engine has no triggers, so it takes no part");
            else colliders.Add(c);
        }
        if (colliders.Count == 0) return;
        var kind = body?.Kind ?? BodyKind.Static;
        if (kind != BodyKind.Static && colliders.Count > 1)
        {
            Refuse(sceneObject, "a moving body with more than one collider; only its first collider takes part");
            colliders.RemoveRange(1, colliders.Count - 1);
        }
        if (body is not null) ReportUnsimulatedSettings(body);

        var e = new Entry(sceneObject, body, kind != BodyKind.Static);
        var layer = Math.Clamp(sceneObject.Layer, 0, CollisionWorld.LayerCount - 1);
        var motion = kind switch
        {
            BodyKind.Dynamic => CollisionMotion.Dynamic,
            BodyKind.Kinematic => CollisionMotion.Kinematic,
            _ => CollisionMotion.Static,
        };
        var velocity = body?.PendingVelocity ?? Vector2.Zero;
        foreach (var c in colliders)
        {
            if (!TryShape(c, out var offset, out var radius, out var half)) continue;
            var at = PlanarPosition(sceneObject.Transform) + offset;
            var material = c.Material ?? body?.Material;
            var bounciness = MathF.Max(0f, material?.Bounciness ?? PhysicsTuning.DefaultBounciness);
            var friction = MathF.Max(0f, material?.Friction ?? PhysicsTuning.DefaultFriction);
            int handle;
            if (c is DiscCollider)
            {
                handle = collisions.AddDisc(new DiscSpec(at, radius)
                {
                    Velocity = velocity,
                    Layer = layer,
                    Motion = motion,
                    Mass = body is { Mass: > 0f } b ? b.Mass : 1f,
                    Bounciness = bounciness,
                    Friction = friction,
                });
            }
            else
            {
                if (motion == CollisionMotion.Dynamic)
                {
                    Refuse(sceneObject, "a box on a dynamic body; boxes can only rest or be moved by code (kinematic), so this one rests");
                    motion = CollisionMotion.Static;
                    e = new Entry(sceneObject, body, false);
                }
                handle = collisions.AddBox(new BoxSpec(at, half)
                {
                    Velocity = motion == CollisionMotion.Kinematic ? velocity : Vector2.Zero,
                    Layer = layer,
                    Motion = motion,
                    Bounciness = bounciness,
                    Friction = friction,
                });
            }
            if (CollisionWorld.IndexOf(handle) >= colliderOfHandle.Length)
            {
                var capacity = Math.Max(CollisionWorld.IndexOf(handle) + 1, colliderOfHandle.Length * 2);
                Array.Resize(ref colliderOfHandle, capacity);
                Array.Resize(ref objectOfHandle, capacity);
                Array.Resize(ref keyOfHandle, capacity);
                Array.Resize(ref receiversOfHandle, capacity);
            }
            colliderOfHandle[CollisionWorld.IndexOf(handle)] = c;
            objectOfHandle[CollisionWorld.IndexOf(handle)] = sceneObject;
            keyOfHandle[CollisionWorld.IndexOf(handle)] = (attached?.ContactKey ?? NoContactKey) + 1;
            receiversOfHandle[CollisionWorld.IndexOf(handle)] = ReceiverState.Unknown;
            if (e.Handles.Count == 0)
            {
                e.FirstHandle = handle;
                e.FirstOffset = offset;
            }
            e.Handles.Add(handle);
            e.Offsets.Add(offset);
            e.Colliders.Add(c);
        }
        if (e.Handles.Count == 0) return;
        BodiesVersion++;
        e.Transform.moveListener = this;
        entries[sceneObject] = e;
        e.ListIndex = entryList.Count;
        entryList.Add(e);
        if (e.Moving)
        {
            e.MovingIndex = movingEntries.Count;
            movingEntries.Add(e);
            if (e.MovingIndex >= moving.Length) Array.Resize(ref moving, moving.Length * 2);
            moving[e.MovingIndex] = new MovingBody { Transform = e.Transform, Handle = e.FirstHandle, Offset = e.FirstOffset };
        }
        Remember(e);
        e.Transform.movedSincePhysicsLook = false;
        body?.Attach(this, e.Handles[0]);
    }

    /// <summary>Moves the entry's shapes to where its transform is now, at its current size.</summary>
    private void Place(Entry e)
    {
        var at = Remember(e);
        for (var k = 0; k < e.Handles.Count; k++)
        {
            if (!TryShape(e.Colliders[k], out var offset, out var radius, out var half)) continue;
            var h = e.Handles[k];
            e.Offsets[k] = offset;
            if (k == 0 && e.Moving) moving[e.MovingIndex].Offset = offset;
            collisions.SetPosition(h, at + offset);
            if (collisions.IsDisc(h))
            {
                if (collisions.GetRadius(h) != radius) collisions.SetRadius(h, radius);
            }
            else if (collisions.GetHalfSize(h) != half)
            {
                collisions.SetHalfSize(h, half);
            }
        }
    }

    /// <summary>
    /// Where a collider sits relative to its object's position and how big it is, in world units. Boxes
    /// stay axis-aligned: an object turned by anything but quarter turns cannot carry one.
    /// </summary>
    private bool TryShape(Collider c, out Vector2 offset, out float radius, out Vector2 half)
    {
        var t = c.Transform;
        var scale = t.WorldScale;
        var angle = AngleOf(t);
        var (sin, cos) = MathF.SinCos(angle);
        var local = new Vector2(c.Offset.X * scale.X, c.Offset.Y * scale.Y);
        offset = angle == 0f ? local : new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        radius = 0f;
        half = Vector2.Zero;
        switch (c)
        {
            case DiscCollider disc:
                radius = MathF.Max(PhysicsTuning.MinShapeSize, disc.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
                return true;
            case BoxCollider box:
                var quarter = angle / (MathF.PI / 2f);
                var turns = MathF.Round(quarter);
                if (MathF.Abs(quarter - turns) > PhysicsTuning.QuarterTurnTolerance)
                {
                    Refuse(c.SceneObject, "a box turned by other than quarter turns; boxes stay axis-aligned, so it takes no part");
                    return false;
                }
                var hx = MathF.Max(PhysicsTuning.MinShapeSize, MathF.Abs(box.Size.X * scale.X) / 2f);
                var hy = MathF.Max(PhysicsTuning.MinShapeSize, MathF.Abs(box.Size.Y * scale.Y) / 2f);
                half = ((int)MathF.Abs(turns) & 1) == 1 ? new Vector2(hy, hx) : new Vector2(hx, hy);
                return true;
            default:
                Refuse(c.SceneObject, $"a collider of kind {c.GetType().Name}, which the collision engine does not know");
                return false;
        }
    }

    private readonly HashSet<(SceneObject, string)> refused = new();

    /// <summary>Says once per object and reason what the physics will not build as asked, and how it copes.</summary>
    private void Refuse(SceneObject sceneObject, string what)
    {
        if (refused.Add((sceneObject, what))) runtime.Log.Error($"Physics of '{sceneObject.Name}': {what}.");
    }

    /// <summary>Says once per object and setting that a setting it was given is not simulated, and what happens instead.</summary>
    private void ReportUnsimulated(SceneObject sceneObject, string what)
    {
        if (refused.Add((sceneObject, what))) runtime.Log.Warning($"Physics of '{sceneObject.Name}': {what}.");
    }

    /// <summary>
    /// The body settings the collision engine keeps as data but does not simulate: it has no gravity, no
    /// damping, no position freezes, and bodies never turn (so freezing rotation is what always happens).
    /// </summary>
    internal void ReportUnsimulatedSettings(Body2D body)
    {
        var sceneObject = body.SceneObject;
        if (body.GravityScale != 0f)
            ReportUnsimulated(sceneObject, "a body with a gravity scale other than 0; the collision engine has no gravity, so it moves as with 0");
        if (body.LinearDamping != 0f)
            ReportUnsimulated(sceneObject, "a body with damping, which the collision engine does not simulate; it moves undamped");
        if (body.AngularVelocity != 0f)
            ReportUnsimulated(sceneObject, "a body with an angular velocity; the collision engine does not turn bodies, so it keeps its rotation");
        if (body.AngularDamping != Body2D.DefaultAngularDamping)
            ReportUnsimulated(sceneObject, "a body with angular damping set; bodies never turn, so there is nothing to damp");
        if ((body.Constraints & (BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionY)) != 0)
            ReportUnsimulated(sceneObject, "a body with a frozen position axis, which the collision engine does not simulate; it moves along both axes");
    }

    /// <summary>Takes the transform's position as the one the entry's bodies were last written from.</summary>
    private Vector2 Remember(Entry e)
    {
        var p = e.Object.Transform.Position;
        var written = new Vector2(p.X, p.Y);
        if (e.Moving)
        {
            ref var m = ref moving[e.MovingIndex];
            m.Z = p.Z;
            m.Written = written;
        }
        return written;
    }

    private static Vector2 PlanarPosition(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    private static float AngleOf(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W);
    }

    private sealed class Entry(SceneObject owner, Body2D? body, bool moving)
    {
        public SceneObject Object { get; } = owner;
        // Held here as well: the per-step loops over every entry then reach the transform in one load.
        public Transform Transform { get; } = owner.Transform;
        public Body2D? Body { get; } = body;
        public bool Moving { get; } = moving;
        public int ListIndex { get; set; }
        public int MovingIndex { get; set; }
        // The first shape's handle and offset when the entry is built.
        public int FirstHandle { get; set; }
        public Vector2 FirstOffset { get; set; }
        public List<int> Handles { get; } = new(1);
        public List<Vector2> Offsets { get; } = new(1);
        public List<Collider> Colliders { get; } = new(1);
    }

    /// <summary>A moving entry's transform, first shape and the position last written to the transform.</summary>
    private struct MovingBody
    {
        public Transform Transform;
        public int Handle;
        public Vector2 Offset;
        public Vector2 Written;
        public float Z;
    }
}

/// <summary>Looks at (and may change) one moving disc's velocity in <see cref="CollisionWorld.VisitMovingDiscVelocities"/>.</summary>
public interface IDiscVelocityVisitor
{
    void Visit(int body, ref float velocityX, ref float velocityY);
}
