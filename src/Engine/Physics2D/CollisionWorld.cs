using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine.Physics2D;

/// <summary>
/// The engine's collision engine for discs and axis-aligned boxes, with no gravity and no rotation.
/// <para>
/// Bodies are numbers (handles). Each lies on one of 32 layers; the layer matrix says which layers
/// meet. Layers with bodies that meet, directly or through other layers with bodies, form a group, and
/// each group is stepped on its own with its own grid: nothing in one group can change another. Within a group a step moves the
/// discs, bouncing them off boxes along the exact path (so no speed lets a disc through a box), then
/// sorts them into a uniform grid one disc across and bounces every touching pair. Bounciness 1 and
/// friction 0 give exactly elastic contacts, with no speed below which a bounce is dropped. Fast discs
/// are moved in sub-steps so that they cannot pass through each other.
/// </para>
/// <para>
/// Contacts that began in a step are listed after it in <see cref="ContactBegins"/>, group by group
/// and by the creation order of their bodies. A step allocates nothing once the world has seen its
/// largest crowd.
/// </para>
/// </summary>
public sealed class CollisionWorld
{
    public const int LayerCount = 32;

    private const byte NoBody = 0;
    private const byte DiscBody = 1;
    private const byte BoxBody = 2;

    private readonly uint[] meets = new uint[LayerCount];
    private readonly Vector2?[] layerOrigins = new Vector2?[LayerCount];
    private readonly int[] groupOfLayer = new int[LayerCount];
    private readonly CollisionGroup?[] groups = new CollisionGroup?[LayerCount];
    private readonly int[] bodiesOnLayer = new int[LayerCount];
    private bool groupingStale;

    /// <summary>
    /// A handle is an index into the per-body arrays below (its low <see cref="IndexBits"/> bits) and the
    /// generation of that index (the bits above): an index is given out again after its body is removed,
    /// with the next generation, so a handle kept from before is refused rather than taken for the new
    /// body. The generation wraps after <see cref="Generations"/> reuses of one index.
    /// </summary>
    public const int IndexBits = 22;

    public const int Generations = 1 << (31 - IndexBits);
    private const int IndexMask = (1 << IndexBits) - 1;

    // Per index; index 0 is never given out.
    internal int[] slotOf = new int[64];
    private int[] handleOf = new int[64];
    internal long[] stampOf = new long[64];
    private byte[] kindOf = new byte[64];
    private int[] groupOf = new int[64];
    private int[] ownerOf = new int[64];
    private int[] layerOf = new int[64];
    private CollisionMotion[] motionOf = new CollisionMotion[64];
    private float[] massOf = new float[64];
    private int nextIndex = 1;
    private long nextStamp = 1;

    /// <summary>The creation stamp given last: no body has a larger one.</summary>
    internal long LastStamp => nextStamp - 1;
    private readonly Stack<int> freeIndices = new();
    // Indices of bodies removed since the last step: their handles may still be in that step's contacts,
    // so they are handed out again only after the next step has replaced them.
    private readonly List<int> releasedIndices = new();

    private ContactBegin[] begins = new ContactBegin[16];
    private int beginCount;

    public CollisionWorld()
    {
        Array.Fill(meets, uint.MaxValue);
        for (var i = 0; i < LayerCount; i++) groupOfLayer[i] = i;
    }

    public int DiscCount { get; private set; }
    public int BoxCount { get; private set; }
    public long StepCount { get; private set; }

    /// <summary>The most sub-steps any group was cut into in the last step (for benchmarks reporting cost per sub-step).</summary>
    public int LastStepSubsteps { get; private set; }

    /// <summary>The contacts that began during the last step, in a fixed order.</summary>
    public ReadOnlySpan<ContactBegin> ContactBegins => begins.AsSpan(0, beginCount);

    public bool LayersMeet(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (meets[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Whether bodies of the two layers collide. Changing it regroups the layers; touching pairs whose
    /// group changes are reported as begun again when they next touch.
    /// </summary>
    public void SetLayersMeet(int a, int b, bool meet)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (meet)
        {
            meets[a] |= 1u << b;
            meets[b] |= 1u << a;
        }
        else
        {
            meets[a] &= ~(1u << b);
            meets[b] &= ~(1u << a);
        }
        groupingStale = true;
    }

    /// <summary>
    /// The point that positions of the layer's group are kept relative to. Two groups laid out alike
    /// relative to their origins step alike, bit for bit, wherever they are.
    /// </summary>
    public void SetLayerOrigin(int layer, Vector2 origin)
    {
        CheckLayer(layer);
        RequireFinite(origin, "origin");
        layerOrigins[layer] = origin;
        groupingStale = true;
    }

    public int AddDisc(in DiscSpec spec)
    {
        CheckLayer(spec.Layer);
        RequireFinite(spec.Position, "position");
        RequireFinite(spec.Velocity, "velocity");
        if (!(spec.Radius > 0f) || !float.IsFinite(spec.Radius))
            throw new ArgumentException($"A disc needs a positive, finite radius (is {spec.Radius}).");
        if (spec.Motion == CollisionMotion.Dynamic && (!(spec.Mass > 0f) || !float.IsFinite(spec.Mass)))
            throw new ArgumentException($"A dynamic disc needs a positive, finite mass (is {spec.Mass}).");
        CheckSurface(spec.Bounciness, spec.Friction);
        var handle = NewHandle(DiscBody, spec.Owner, spec.Layer, spec.Motion);
        massOf[IndexOf(handle)] = spec.Mass;
        PlaceDisc(handle, spec.Position, spec.Velocity, spec.Radius, spec.Bounciness, spec.Friction);
        DiscCount++;
        return handle;
    }

    public int AddBox(in BoxSpec spec)
    {
        CheckLayer(spec.Layer);
        if (spec.Motion == CollisionMotion.Dynamic)
            throw new NotSupportedException("Boxes can only be static or kinematic (moved by code or by their velocity); only discs can be dynamic.");
        RequireFinite(spec.Center, "position");
        RequireFinite(spec.Velocity, "velocity");
        if (!(spec.HalfSize.X > 0f) || !(spec.HalfSize.Y > 0f) || !float.IsFinite(spec.HalfSize.X) || !float.IsFinite(spec.HalfSize.Y))
            throw new ArgumentException($"A box needs a positive, finite size (half size is {spec.HalfSize}).");
        CheckSurface(spec.Bounciness, spec.Friction);
        var handle = NewHandle(BoxBody, spec.Owner, spec.Layer, spec.Motion);
        var g = GroupFor(spec.Layer);
        var velocity = spec.Motion == CollisionMotion.Kinematic ? spec.Velocity : Vector2.Zero;
        var at = IndexOf(handle);
        slotOf[at] = g.AddBox(handle, stampOf[at], spec.Center.X - g.OriginX, spec.Center.Y - g.OriginY, spec.HalfSize.X, spec.HalfSize.Y,
            velocity.X, velocity.Y, spec.Bounciness, spec.Friction, spec.Layer);
        groupOf[at] = groupOfLayer[spec.Layer];
        BoxCount++;
        return handle;
    }

    /// <summary>
    /// Takes the body out at once: it collides no more. Its handle is not given out again before the next
    /// step is over, so a caller may still look it up (<see cref="Contains"/>) while handing out the
    /// contacts of the last step.
    /// </summary>
    public void Remove(int body)
    {
        var at = Live(body);
        var kind = kindOf[at];
        var g = groups[groupOf[at]]!;
        if (kind == DiscBody)
        {
            g.RemoveDisc(slotOf[at]);
            DiscCount--;
        }
        else
        {
            g.RemoveBox(slotOf[at]);
            BoxCount--;
        }
        kindOf[at] = NoBody;
        CountOnLayer(layerOf[at], -1);
        releasedIndices.Add(at);
    }

    /// <summary>Whether the handle names a body in the world now; false for a handle of a removed body, even once its index is given out again.</summary>
    public bool Contains(int body)
    {
        var at = body & IndexMask;
        return body > 0 && at < nextIndex && kindOf[at] != NoBody && handleOf[at] == body;
    }

    public bool IsDisc(int body) => kindOf[Live(body)] == DiscBody;

    public int OwnerOf(int body)
    {
        return ownerOf[Live(body)];
    }

    public int LayerOf(int body)
    {
        return layerOf[Live(body)];
    }

    public CollisionMotion MotionOf(int body)
    {
        return motionOf[Live(body)];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 GetPosition(int body)
    {
        var at = Live(body);
        var kind = kindOf[at];
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        return kind == DiscBody
            ? new Vector2(g.OriginX + g.Discs.X[s], g.OriginY + g.Discs.Y[s])
            : new Vector2(g.OriginX + g.Boxes.X[s], g.OriginY + g.Boxes.Y[s]);
    }

    /// <summary>
    /// Puts a body somewhere. A disc is there at once; a box moved by code sweeps to its new place
    /// during the next step, pushing the discs in its way, so no disc can end up on its far side.
    /// </summary>
    public void SetPosition(int body, Vector2 position)
    {
        var at = Live(body);
        var kind = kindOf[at];
        RequireFinite(position, "position");
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        if (kind == DiscBody)
        {
            g.Discs.X[s] = position.X - g.OriginX;
            g.Discs.Y[s] = position.Y - g.OriginY;
        }
        else
        {
            g.Boxes.X[s] = position.X - g.OriginX;
            g.Boxes.Y[s] = position.Y - g.OriginY;
        }
    }

    // Every agent reads and writes its body each step: the look-up is compiled into the caller.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 GetVelocity(int body)
    {
        var at = Live(body);
        var kind = kindOf[at];
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        return kind == DiscBody ? new Vector2(g.Discs.VX[s], g.Discs.VY[s]) : new Vector2(g.Boxes.VX[s], g.Boxes.VY[s]);
    }

    /// <summary>The velocity of a dynamic or kinematic body; a static body's velocity stays zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetVelocity(int body, Vector2 velocity)
    {
        var at = Live(body);
        var kind = kindOf[at];
        RequireFinite(velocity, "velocity");
        if (motionOf[at] == CollisionMotion.Static) return;
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        if (kind == DiscBody)
        {
            g.Discs.VX[s] = velocity.X;
            g.Discs.VY[s] = velocity.Y;
        }
        else
        {
            g.Boxes.VX[s] = velocity.X;
            g.Boxes.VY[s] = velocity.Y;
        }
    }

    /// <summary>
    /// Hands every moving disc's handle and velocity to the visitor, group by group, which may change the
    /// velocity in place (finite values only): one pass over the arrays instead of a look-up per handle.
    /// </summary>
    public void VisitMovingDiscVelocities<T>(ref T visitor) where T : struct, IDiscVelocityVisitor
    {
        foreach (var g in groups)
        {
            if (g is null) continue;
            var d = g.Discs;
            var (ids, motions, vx, vy) = (d.Id.Data, d.Motion.Data, d.VX.Data, d.VY.Data);
            for (var s = 0; s < d.Count; s++)
                if (motions[s] != CollisionMotion.Static) visitor.Visit(ids[s], ref vx[s], ref vy[s]);
        }
    }

    public float GetRadius(int body)
    {
        var at = RequireDisc(body);
        return groups[groupOf[at]]!.Discs.Radius[slotOf[at]];
    }

    public void SetRadius(int body, float radius)
    {
        var at = RequireDisc(body);
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentException($"A disc needs a positive, finite radius (is {radius}).");
        groups[groupOf[at]]!.Discs.Radius[slotOf[at]] = radius;
    }

    public Vector2 GetHalfSize(int body)
    {
        var at = Live(body);
        if (kindOf[at] != BoxBody) throw new ArgumentException($"Body {body} is not a box.");
        var g = groups[groupOf[at]]!;
        return new Vector2(g.Boxes.HalfWidth[slotOf[at]], g.Boxes.HalfHeight[slotOf[at]]);
    }

    public void SetHalfSize(int body, Vector2 halfSize)
    {
        var at = Live(body);
        if (kindOf[at] != BoxBody) throw new ArgumentException($"Body {body} is not a box.");
        if (!(halfSize.X > 0f) || !(halfSize.Y > 0f) || !float.IsFinite(halfSize.X) || !float.IsFinite(halfSize.Y))
            throw new ArgumentException($"A box needs a positive, finite size (half size is {halfSize}).");
        var g = groups[groupOf[at]]!;
        g.Boxes.HalfWidth[slotOf[at]] = halfSize.X;
        g.Boxes.HalfHeight[slotOf[at]] = halfSize.Y;
    }

    public void SetSurface(int body, float bounciness, float friction)
    {
        var at = Live(body);
        var kind = kindOf[at];
        CheckSurface(bounciness, friction);
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        if (kind == DiscBody)
        {
            g.Discs.Surface[s].Bounciness = bounciness;
            g.Discs.Surface[s].Friction = friction;
        }
        else
        {
            g.Boxes.Bounciness[s] = bounciness;
            g.Boxes.Friction[s] = friction;
        }
    }

    /// <summary>Moves a body to another layer, and with it to that layer's group if it has another.</summary>
    public void SetLayer(int body, int layer)
    {
        var at = Live(body);
        var kind = kindOf[at];
        CheckLayer(layer);
        if (layerOf[at] == layer) return;
        CountOnLayer(layerOf[at], -1);
        CountOnLayer(layer, +1);
        var g = groups[groupOf[at]]!;
        if (groupOfLayer[layer] == groupOf[at])
        {
            if (kind == DiscBody) g.Discs.Layer[slotOf[at]] = layer;
            else g.Boxes.Layer[slotOf[at]] = layer;
            layerOf[at] = layer;
            return;
        }
        MoveToLayer(body, layer);
    }

    /// <summary>
    /// Advances every group by <paramref name="dt"/> seconds. Moving boxes sweep from where the last step
    /// left them to where code has put them since, plus their velocity times the step.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step needs a positive, finite duration.");
        if (groupingStale) Regroup();
        beginCount = 0;
        LastStepSubsteps = 0;
        StepGroups(dt);
        for (var root = 0; root < LayerCount; root++)
        {
            if (groups[root] is not { } g || g.IsEmpty) continue;
            if (g.DiscCount > 0) LastStepSubsteps = Math.Max(LastStepSubsteps, g.LastSubsteps);
            var found = g.BeginCount;
            if (beginCount + found > begins.Length) Array.Resize(ref begins, Math.Max(begins.Length * 2, beginCount + found));
            for (var i = 0; i < found; i++) begins[beginCount++] = g.BeginAt(i);
        }
        foreach (var index in releasedIndices) freeIndices.Push(index);
        releasedIndices.Clear();
        StepCount++;
    }

    /// <summary>
    /// Whether independent groups are stepped at once, each on a worker thread of its own, when there are
    /// two or more and enough discs to pay for the hand-off. Groups share nothing, so the results are the
    /// same bit for bit either way; on a machine with one core it is off.
    /// </summary>
    public bool StepGroupsInParallel { get; set; } = Environment.ProcessorCount > 1;

    private readonly CollisionGroup?[] stepping = new CollisionGroup?[LayerCount];

    /// <summary>
    /// Steps every group with bodies. In parallel, the calling thread steps the first group and each
    /// other group's own worker steps that group; the world waits for all before it goes on.
    /// </summary>
    private void StepGroups(float dt)
    {
        var count = 0;
        var discs = 0;
        for (var root = 0; root < LayerCount; root++)
        {
            if (groups[root] is not { } g || g.IsEmpty) continue;
            stepping[count++] = g;
            discs += g.DiscCount;
        }
        if (!StepGroupsInParallel || count < 2 || discs < PhysicsTuning.ParallelFromDiscs)
        {
            for (var k = 0; k < count; k++) stepping[k]!.Step(dt, meets);
        }
        else
        {
            for (var k = 1; k < count; k++) stepping[k]!.WorkerToStep().Begin(dt, meets);
            Exception? failed = null;
            try
            {
                stepping[0]!.Step(dt, meets);
            }
            catch (Exception e)
            {
                failed = e;
            }
            // Every worker is waited for, so none is still stepping when the caller sees an exception.
            for (var k = 1; k < count; k++)
            {
                try
                {
                    stepping[k]!.WorkerToStep().Finish();
                }
                catch (Exception e)
                {
                    failed ??= e;
                }
            }
            if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        }
        Array.Clear(stepping, 0, count);
    }

    private void PlaceDisc(int handle, Vector2 position, Vector2 velocity, float radius, float bounciness, float friction)
    {
        var at = IndexOf(handle);
        var layer = layerOf[at];
        var motion = motionOf[at];
        var g = GroupFor(layer);
        var invMass = motion == CollisionMotion.Dynamic ? 1f / massOf[at] : 0f;
        if (motion == CollisionMotion.Static) velocity = Vector2.Zero;
        slotOf[at] = g.AddDisc(handle, stampOf[at], position.X - g.OriginX, position.Y - g.OriginY, velocity.X, velocity.Y, radius, invMass,
            bounciness, friction, layer, motion);
        groupOf[at] = groupOfLayer[layer];
    }

    private void MoveToLayer(int body, int layer)
    {
        var at = IndexOf(body);
        var kind = kindOf[at];
        var position = GetPosition(body);
        var velocity = GetVelocity(body);
        var g = groups[groupOf[at]]!;
        var s = slotOf[at];
        if (kind == DiscBody)
        {
            var radius = g.Discs.Radius[s];
            var bounce = g.Discs.Surface[s].Bounciness;
            var friction = g.Discs.Surface[s].Friction;
            g.RemoveDisc(s);
            layerOf[at] = layer;
            PlaceDisc(body, position, velocity, radius, bounce, friction);
        }
        else
        {
            var half = new Vector2(g.Boxes.HalfWidth[s], g.Boxes.HalfHeight[s]);
            var bounce = g.Boxes.Bounciness[s];
            var friction = g.Boxes.Friction[s];
            g.RemoveBox(s);
            layerOf[at] = layer;
            var target = GroupFor(layer);
            slotOf[at] = target.AddBox(body, stampOf[at], position.X - target.OriginX, position.Y - target.OriginY, half.X, half.Y,
                velocity.X, velocity.Y, bounce, friction, layer);
            groupOf[at] = groupOfLayer[layer];
        }
    }

    /// <summary>Recomputes which layers form a group; bodies whose group changed move over in creation order.</summary>
    private void Regroup()
    {
        var root = new int[LayerCount];
        for (var i = 0; i < LayerCount; i++) root[i] = i;
        int Find(int i)
        {
            while (root[i] != i) i = root[i] = root[root[i]];
            return i;
        }
        for (var a = 0; a < LayerCount; a++)
        {
            for (var b = a + 1; b < LayerCount; b++)
            {
                if ((meets[a] & (1u << b)) == 0 || bodiesOnLayer[a] == 0 || bodiesOnLayer[b] == 0) continue;
                var ra = Find(a);
                var rb = Find(b);
                if (ra != rb) root[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
        }
        groupingStale = false;
        var changed = false;
        for (var i = 0; i < LayerCount; i++)
        {
            var r = Find(i);
            if (r != groupOfLayer[i]) changed = true;
            groupOfLayer[i] = r;
        }
        if (changed)
        {
            var moving = new List<int>();
            for (var at = 1; at < nextIndex; at++)
                if (kindOf[at] != NoBody && groupOf[at] != groupOfLayer[layerOf[at]]) moving.Add(handleOf[at]);
            moving.Sort((a, b) => stampOf[IndexOf(a)].CompareTo(stampOf[IndexOf(b)]));
            foreach (var h in moving) MoveToLayer(h, layerOf[IndexOf(h)]);
        }
        for (var r = 0; r < LayerCount; r++)
        {
            if (groups[r] is not { } g) continue;
            if (changed) g.ForgetContacts();
            var origin = OriginOfGroup(r);
            if (g.OriginX != origin.X || g.OriginY != origin.Y)
            {
                g.Shift(g.OriginX - origin.X, g.OriginY - origin.Y);
                g.OriginX = origin.X;
                g.OriginY = origin.Y;
            }
        }
    }

    private CollisionGroup GroupFor(int layer)
    {
        var root = groupOfLayer[layer];
        if (groups[root] is { } g) return g;
        var origin = OriginOfGroup(root);
        g = new CollisionGroup(this) { OriginX = origin.X, OriginY = origin.Y };
        groups[root] = g;
        return g;
    }

    /// <summary>The origin set for the group's lowest layer that has one; the world's origin otherwise.</summary>
    private Vector2 OriginOfGroup(int root)
    {
        for (var l = 0; l < LayerCount; l++)
            if (groupOfLayer[l] == root && layerOrigins[l] is { } o) return o;
        return Vector2.Zero;
    }

    private int NewHandle(byte kind, int owner, int layer, CollisionMotion motion)
    {
        int at;
        int handle;
        if (freeIndices.Count > 0)
        {
            at = freeIndices.Pop();
            var generation = ((handleOf[at] >> IndexBits) + 1) & (Generations - 1);
            handle = at | (generation << IndexBits);
        }
        else
        {
            if (nextIndex > IndexMask)
                throw new InvalidOperationException($"A collision world holds at most {IndexMask:N0} bodies at once.");
            at = nextIndex++;
            if (at >= kindOf.Length) GrowHandles(kindOf.Length * 2);
            handle = at;
        }
        handleOf[at] = handle;
        kindOf[at] = kind;
        ownerOf[at] = owner;
        layerOf[at] = layer;
        CountOnLayer(layer, +1);
        motionOf[at] = motion;
        stampOf[at] = nextStamp++;
        return handle;
    }

    /// <summary>The index of a handle into the per-body arrays, with its generation left off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int IndexOf(int handle) => handle & IndexMask;

    /// <summary>A layer that gains its first body or loses its last may join or split groups.</summary>
    private void CountOnLayer(int layer, int change)
    {
        var before = bodiesOnLayer[layer];
        bodiesOnLayer[layer] = before + change;
        if (before == 0 || before + change == 0) groupingStale = true;
    }

    private void GrowHandles(int capacity)
    {
        Array.Resize(ref slotOf, capacity);
        Array.Resize(ref handleOf, capacity);
        Array.Resize(ref stampOf, capacity);
        Array.Resize(ref kindOf, capacity);
        Array.Resize(ref groupOf, capacity);
        Array.Resize(ref ownerOf, capacity);
        Array.Resize(ref layerOf, capacity);
        Array.Resize(ref motionOf, capacity);
        Array.Resize(ref massOf, capacity);
    }

    // The checks below run on every velocity and position access of every body; their throws sit in
    // helpers of their own so that the checks themselves are compiled into their callers.
    /// <summary>The index of a body in the world now; a handle of a removed body (stale) is refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Live(int body)
    {
        var at = body & IndexMask;
        if (body <= 0 || at >= nextIndex || kindOf[at] == NoBody || handleOf[at] != body) ThrowNoBody(body);
        return at;
    }

    [DoesNotReturn]
    private void ThrowNoBody(int body)
    {
        var at = body & IndexMask;
        if (body > 0 && at < nextIndex && (kindOf[at] == NoBody || handleOf[at] != body))
            throw new ArgumentException($"Body {body} was removed from this collision world; its handle is stale.", nameof(body));
        throw new ArgumentException($"No body {body} is in this collision world.", nameof(body));
    }

    private int RequireDisc(int body)
    {
        var at = Live(body);
        if (kindOf[at] != DiscBody) throw new ArgumentException($"Body {body} is not a disc.");
        return at;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers are numbered 0 to {LayerCount - 1}.");
    }

    private static void CheckSurface(float bounciness, float friction)
    {
        if (!(bounciness >= 0f) || !float.IsFinite(bounciness)) throw new ArgumentException($"Bounciness must be a finite number of 0 or more (is {bounciness}).");
        if (!(friction >= 0f) || !float.IsFinite(friction)) throw new ArgumentException($"Friction must be a finite number of 0 or more (is {friction}).");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RequireFinite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) ThrowNotFinite(v, what);
    }

    [DoesNotReturn]
    private static void ThrowNotFinite(Vector2 v, string what) => throw new ArgumentException($"A body's {what} must be finite (is {v}).");
}
