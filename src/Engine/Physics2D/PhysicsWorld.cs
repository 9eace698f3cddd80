using System.Numerics;
using Engine.Core;
using Aether = nkast.Aether.Physics2D;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;

namespace Engine.Physics2D;

/// <summary>
/// The 2D physics of one runtime over Aether.Physics2D. Each object with colliders or a rigid body gets
/// one body: dynamic or kinematic with a rigid body, static without. Layers are collision categories and
/// the layer matrix decides which meet. Bodies follow their transforms when code moves them, and
/// transforms follow bodies after each step. New contacts are collected during the step and delivered
/// afterwards, once to each of the two objects.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Density = 1f;
    private readonly Runtime runtime;
    private readonly Aether.Dynamics.World world;
    private readonly Dictionary<SceneObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> entryList = new();
    private readonly HashSet<SceneObject> dirty = new(ReferenceEqualityComparer.Instance);
    private List<(AFixture A, AFixture B)> newContacts = new();
    private List<(AFixture A, AFixture B)> dispatching = new();

    // One collision per side, filled anew for every contact: the callbacks of a step allocate nothing.
    private readonly Contact forA = new();
    private readonly Contact forB = new();
    private readonly string[] layerNames;
    private readonly uint[] collidesWith = new uint[32];
    private double accumulator;

    /// <summary>
    /// Aether units per world unit. The solver ignores bounciness below a fixed approach speed of 1 unit
    /// per second and is tuned for bodies of about one unit; our agents are a tenth of a world unit and move
    /// about one world unit per second, so the physics world runs ten times larger than the scene.
    /// </summary>
    public const float Scale = 10f;

    internal PhysicsWorld(Runtime runtime, IReadOnlyList<string> layers, IReadOnlyList<(string, string)> ignored)
    {
        this.runtime = runtime;
        world = new Aether.Dynamics.World(new AVec(0, 0));
        world.ContactManager.BeginContact += OnBeginContact;
        layerNames = new string[32];
        for (var i = 0; i < 32; i++) layerNames[i] = i < layers.Count ? layers[i] : "";
        Array.Fill(collidesWith, uint.MaxValue);
        foreach (var (a, b) in ignored)
        {
            var la = LayerIndexOf(a);
            var lb = LayerIndexOf(b);
            if (la >= 0 && lb >= 0) IgnoreLayerPair(la, lb, true);
        }
    }

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => world.BodyList.Count;

    /// <summary>How many physics steps have run.</summary>
    public long StepCount { get; private set; }

    public int LayerIndexOf(string name) => Array.IndexOf(layerNames, name);

    public string LayerNameOf(int layer) => layer is >= 0 and < 32 ? layerNames[layer] : "";

    public void IgnoreLayerPair(int layer1, int layer2, bool ignore = true)
    {
        if (ignore)
        {
            collidesWith[layer1] &= ~(1u << layer2);
            collidesWith[layer2] &= ~(1u << layer1);
        }
        else
        {
            collidesWith[layer1] |= 1u << layer2;
            collidesWith[layer2] |= 1u << layer1;
        }
        foreach (var e in entryList) dirty.Add(e.Owner);
    }

    public bool IsLayerPairIgnored(int layer1, int layer2) => (collidesWith[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// How much wall-clock time the physics may take, on average, per frame drawn in a window. When
    /// its steps cost more than that, the frames skip the steps they cannot afford and the simulation
    /// runs slower than real time, so the window keeps drawing and answering input. Null lets the
    /// physics catch up on every step owed. Headless runs never skip a step, and a window host with a
    /// fixed delta turns the budget off.
    /// </summary>
    public TimeSpan? WindowFrameBudget { get; set; } = TimeSpan.FromMilliseconds(12);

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
        var step = runtime.Clock.FixedDeltaTime;
        while (accumulator + 1e-7 >= step)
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
        averageStepTicks += 0.1 * (elapsedTicks - averageStepTicks);
        if (WindowFrameBudget is not null) budgetCredit -= (long)averageStepTicks;
    }

    internal bool TryTakeStep(out float step)
    {
        step = runtime.Clock.FixedDeltaTime;
        if (accumulator + 1e-7 < step) return false;
        accumulator -= step;
        return true;
    }

    internal void OnComponentAttached(PhysicsComponent component) => dirty.Add(component.SceneObject);

    internal void OnComponentRemoved(PhysicsComponent component) => dirty.Add(component.SceneObject);

    internal void MarkDirty(SceneObject go) => dirty.Add(go);

    /// <summary>Builds pending bodies now; the step does this itself, tests may call it to inspect bodies.</summary>
    public void SyncBodies()
    {
        if (dirty.Count > 0)
        {
            foreach (var go in dirty) Rebuild(go);
            dirty.Clear();
        }
        for (var i = 0; i < entryList.Count; i++)
        {
            var e = entryList[i];
            var t = e.Owner.Transform;
            if (t.WorldVersion == e.SyncedVersion) continue;
            var p = t.Position;
            e.BodyPosition = new AVec(p.X * Scale, p.Y * Scale);
            e.Body.SetTransform(e.BodyPosition, AngleOf(t));
            e.Body.Awake = true;
            e.SyncedVersion = t.WorldVersion;
        }
    }

    internal void Step(float dt)
    {
        SyncBodies();
        world.Step(dt);
        StepCount++;
        for (var i = 0; i < entryList.Count; i++)
        {
            var e = entryList[i];
            if (e.Body.BodyType == ABodyType.Static || !e.Body.Awake) continue;
            var t = e.Owner.Transform;
            var ap = e.Body.Position;
            if (ap.X != e.BodyPosition.X || ap.Y != e.BodyPosition.Y)
            {
                e.BodyPosition = ap;
                t.Position = new Vector3(ap.X / Scale, ap.Y / Scale, t.Position.Z);
            }
            if (!e.Body.FixedRotation)
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Body.Rotation);
            e.SyncedVersion = t.WorldVersion;
        }
    }

    internal void DispatchContacts()
    {
        if (newContacts.Count == 0) return;
        // Contacts begun by callbacks (none can, as no step runs here) would go to the emptied list.
        (newContacts, dispatching) = (dispatching, newContacts);
        try
        {
            for (var i = 0; i < dispatching.Count; i++)
            {
                var (fa, fb) = dispatching[i];
                if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
                if (ca.IsDestroyed || cb.IsDestroyed) continue;
                var d = fb.Body.Position - fa.Body.Position;
                var normal = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(d.X, d.Y)) : Vector2.Zero;
                var va = VelocityOf(ca);
                var vb = VelocityOf(cb);
                Deliver(ca, forA.Set(ca, cb, normal, vb - va));
                Deliver(cb, forB.Set(cb, ca, -normal, va - vb));
            }
        }
        finally
        {
            dispatching.Clear();
        }
    }

    /// <summary>The velocity of the collider's rigid body, as <see cref="Collider.AttachedBody"/> would find it.</summary>
    private static Vector2 VelocityOf(Collider collider) =>
        collider.BodyAtBuild is { IsDestroyed: false } rb ? rb.Velocity : collider.AttachedBody?.Velocity ?? Vector2.Zero;

    private void Deliver(Collider self, Contact collision)
    {
        var go = self.SceneObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ScriptComponent mb || !mb.IsActiveAndEnabled || (mb.hooks & LifecycleHooks.ContactBegin) == 0) continue;
            try
            {
                mb.OnContactBegin(collision);
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
            }
        }
    }

    private bool OnBeginContact(Aether.Dynamics.Contacts.Contact contact)
    {
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) return true;
        newContacts.Add((contact.FixtureA, contact.FixtureB));
        return true;
    }

    private void Rebuild(SceneObject go)
    {
        if (entries.Remove(go, out var old))
        {
            world.Remove(old.Body);
            entryList.Remove(old);
            if (old.BodyComponent is { } oldRb) oldRb.SolverBody = null;
        }
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;

        var rb = go.GetComponent<Body2D>();
        if (rb is { Enabled: false }) rb = null;
        var colliders = go.GetComponents<Collider>().Where(c => c.Enabled && !c.IsDestroyed).ToArray();
        if (rb is null && colliders.Length == 0) return;

        var t = go.Transform;
        var p = t.Position;
        var type = rb?.Kind switch
        {
            BodyKind.Dynamic => ABodyType.Dynamic,
            BodyKind.Kinematic => ABodyType.Kinematic,
            _ => ABodyType.Static,
        };
        var body = world.CreateBody(new AVec(p.X * Scale, p.Y * Scale), AngleOf(t), type);
        var scale = t.WorldScale * Scale;
        var layer = Math.Clamp(go.Layer, 0, 31);
        var attached = go.GetComponent<Body2D>();
        foreach (var c in go.GetComponents<Collider>()) c.BodyAtBuild = attached;
        foreach (var c in colliders)
        {
            var offset = new AVec(c.Offset.X * scale.X, c.Offset.Y * scale.Y);
            AFixture f = c switch
            {
                DiscCollider circle => body.CreateCircle(MathF.Max(1e-4f, circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), Density, offset),
                BoxCollider box => body.CreateRectangle(MathF.Max(1e-4f, MathF.Abs(box.Size.X * scale.X)), MathF.Max(1e-4f, MathF.Abs(box.Size.Y * scale.Y)), Density, offset),
                _ => throw new NotSupportedException(c.GetType().Name),
            };
            var material = c.Material ?? rb?.Material;
            f.Friction = material?.Friction ?? 0.4f;
            f.Restitution = material?.Bounciness ?? 0f;
            f.IsSensor = c.IsTrigger;
            f.Tag = c;
            f.CollisionCategories = (ACategory)(1 << layer);
            f.CollidesWith = (ACategory)(int)collidesWith[layer];
        }
        if (rb is not null)
        {
            body.FixedRotation = rb.FreezeRotation;
            body.LinearDamping = rb.LinearDamping;
            body.AngularDamping = rb.AngularDamping;
            body.IgnoreGravity = rb.GravityScale == 0;
            if (type == ABodyType.Dynamic && rb.Mass > 0) body.Mass = rb.Mass;
            var v = rb.PendingVelocity;
            body.LinearVelocity = new AVec(v.X * Scale, v.Y * Scale);
            body.AngularVelocity = rb.PendingAngularVelocity * (MathF.PI / 180f);
            rb.SolverBody = body;
        }
        body.Tag = go;
        var entry = new Entry(go, body, rb) { SyncedVersion = t.WorldVersion, BodyPosition = body.Position };
        entries[go] = entry;
        entryList.Add(entry);
    }

    private static float AngleOf(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W);
    }

    private sealed class Entry(SceneObject go, ABody body, Body2D? rb)
    {
        public SceneObject Owner { get; } = go;
        public ABody Body { get; } = body;
        public Body2D? BodyComponent { get; } = rb;
        public int SyncedVersion { get; set; }
        public AVec BodyPosition;
    }
}
