using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The hot state of every agent of a world, in arrays indexed by the agent's slot: its place in the order
/// the agents were made (a half's agents in spawn order, the halves in the order they spawned). The
/// agents stay the objects the rest of the program sees; what the per-step and per-frame work reads of
/// them lives here, so that work is a loop over arrays instead of thousands of object visits:
/// <list type="bullet">
/// <item>Before each physics step every started agent gets its speed back, in one pass over the collision
/// engine's moving discs: the velocity is read and written in its arrays, the speed found by the disc's
/// handle.</item>
/// <item>After each step the contacts between agents arrive as pairs of slots (the body's contact key);
/// only a contact that changes a state calls into an agent.</item>
/// <item>Once per frame, in the routine step right after the world's timers, the illnesses and incubations
/// whose time has come end, by slot from the lowest: that order decides which agent draws first for
/// dying. The time an illness ends is the one a one-shot timer of the same length would end it at.</item>
/// </list>
/// An agent joins when it is made and leaves when it is removed; the slots of the agents after it move
/// down at the next step, so the order stays the order of making.
/// </summary>
public sealed class AgentSteps : ScriptComponent, IKeyedContactReceiver
{
    /// <summary>What ends when an agent's time is due: its illness (healed or dead), or its incubation (it becomes infectious).</summary>
    internal enum Due : byte { None, IllnessEnds, Infectious }

    private const int InitialSlots = 64;
    // Due work is looked for up to this far past the game time, as the world's timers do.
    private const double DueTolerance = 1e-9;

    private static readonly RuntimeLocal<AgentSteps?> Current = new();

    // One entry per slot: a field added to an agent's table entry is declared once, in Slot, and joins,
    // moves and grows with the rest.
    private Slot[] slots = new Slot[InitialSlots];
    private int count;
    private bool anyGone;
    private double nextDue = double.PositiveInfinity;
    private PhysicsWorld? physics;
    private Runtime? runtime;

    /// <summary>The world the table's agents live in.</summary>
    internal Runtime World => runtime ??= Runtime.Current;

    /// <summary>The world's table, made on first use (and again after its scene went away).</summary>
    internal static AgentSteps ForWorld()
    {
        if (Current.Value is { IsDestroyed: false, IsDestroyPending: false } driver) return driver;
        driver = new SceneObject(nameof(AgentSteps)).AddComponent<AgentSteps>();
        Current.Value = driver;
        driver.Begin();
        return driver;
    }

    private void Begin()
    {
        runtime = Runtime.Current;
        physics = runtime.Physics;
        physics.AddKeyedContactReceiver(this);
        runtime.Routines.Start(EndDueEveryFrame(), this);
    }

    private struct Slot
    {
        public EngineAgent? Agent;
        public float Speed;
        // Whether the agent has started (its first frame has run) and is on (enabled, its object active).
        public bool Started;
        public bool On;
        public InfectionState State;
        public Due Due;
        public double DueAt;
        // The handle index of the agent's body, -1 while it has none.
        public int BodyIndex;

        /// <summary>Started and on: the agent's speed is kept.</summary>
        public readonly bool Stepping => Started && On;
    }

    /// <summary>Agents in the table, the removed ones not yet moved out included.</summary>
    internal int Count => count;

    /// <summary>Takes the agent in at the next slot, with the state it has now; returns the slot.</summary>
    internal int Join(EngineAgent agent, InfectionState state, float speed, bool isOn)
    {
        if (count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        var s = count++;
        slots[s] = new Slot { Agent = agent, Speed = speed, On = isOn, State = state, BodyIndex = -1 };
        bodiesSeen = -1;
        return s;
    }

    /// <summary>The agent's slot is empty from now on; the slots after it move down at the next step.</summary>
    internal void Leave(int slot)
    {
        if ((uint)slot >= (uint)count) return;
        ref var entry = ref slots[slot];
        entry.Agent = null;
        entry.Due = Due.None;
        entry.Started = false;
        ShowKept(slot);
        anyGone = true;
    }

    internal void Start(int slot)
    {
        slots[slot].Started = true;
        ShowKept(slot);
    }

    /// <summary>An agent took a body to use: the handles are looked up again before the next step.</summary>
    internal void BodiesChanged() => bodiesSeen = -1;

    internal void SetOn(int slot, bool value)
    {
        slots[slot].On = value;
        ShowKept(slot);
    }

    internal void SetSpeed(int slot, float speed)
    {
        slots[slot].Speed = speed;
        ShowKept(slot);
    }

    /// <summary>Writes the slot's speed (or that it keeps none) where the pass over the discs reads it, by its body's handle.</summary>
    private void ShowKept(int slot)
    {
        ref readonly var entry = ref slots[slot];
        if (entry.BodyIndex >= 0) keptSpeedOfIndex[entry.BodyIndex] = entry.Stepping ? entry.Speed : float.NaN;
    }

    internal void SetState(int slot, InfectionState state) => slots[slot].State = state;

    /// <summary>Sets what ends for the agent and when, in game seconds, replacing what was due before.</summary>
    internal void SetDue(int slot, Due what, double at)
    {
        slots[slot].Due = what;
        slots[slot].DueAt = at;
        if (what != Due.None && at < nextDue) nextDue = at;
    }

    internal void CancelDue(int slot) => slots[slot].Due = Due.None;

    internal (Due What, double At) DueOf(int slot) => (uint)slot < (uint)count ? (slots[slot].Due, slots[slot].DueAt) : (Due.None, 0);

    public override void OnPhysicsStep()
    {
        if (anyGone) Compact();
        var world = physics ??= World.Physics;
        if (world.BodiesVersion != bodiesSeen) FindBodies(world);
        var keeper = new SpeedKeeper(keptSpeedOfIndex);
        world.Collisions.VisitMovingDiscVelocities(ref keeper);
        // An agent without a body in the world now (not built yet, or its colliders are off) sets the
        // velocity its body keeps for when it is built.
        for (var i = 0; i < unbuiltCount; i++)
        {
            var s = unbuilt[i];
            if (slots[s].Stepping) slots[s].Agent!.ResetSpeed();
        }
    }

    /// <summary>
    /// Gives every started agent's disc its speed back, keeping the direction the physics gave it. The
    /// discs come in the collision engine's order, not the agents'; their speeds are read by the disc's
    /// handle from one array, so each disc costs one look-up out of order, not one per array.
    /// </summary>
    private readonly struct SpeedKeeper(float[] keptSpeedOfIndex) : IDiscVelocityVisitor
    {
        public void Visit(int body, ref float velocityX, ref float velocityY)
        {
            var at = body & IndexMask;
            if ((uint)at >= (uint)keptSpeedOfIndex.Length) return;
            var speed = keptSpeedOfIndex[at];
            if (float.IsNaN(speed)) return;
            var velocity = new Vector2(velocityX, velocityY);
            var kept = EngineAgent.Normalized(velocity) * speed;
            velocityX = kept.X;
            velocityY = kept.Y;
        }
    }

    private const int IndexMask = (1 << CollisionWorld.IndexBits) - 1;

    // Per index of a collision handle (its generation left off): the speed the agent whose body it is
    // keeps, NaN where no agent's speed is kept. Written anew whenever the physics' bodies changed.
    private float[] keptSpeedOfIndex = [];

    // The physics' bodies version when the agents without a body were last listed.
    private long bodiesSeen = -1;
    private int[] unbuilt = new int[InitialSlots];
    private int unbuiltCount;

    /// <summary>Lists the agents whose body is not in the collision world, after the physics built or removed bodies.</summary>
    private void FindBodies(PhysicsWorld world)
    {
        bodiesSeen = world.BodiesVersion;
        var collisions = world.Collisions;
        unbuiltCount = 0;
        if (unbuilt.Length < count) unbuilt = new int[slots.Length];
        Array.Fill(keptSpeedOfIndex, float.NaN);
        for (var s = 0; s < count; s++)
        {
            slots[s].BodyIndex = -1;
            if (slots[s].Agent is not { } agent) continue;
            var h = agent.CollisionHandle;
            if (h != 0 && collisions.Contains(h) && world.ContactKeyOf(h) == s)
            {
                var at = h & IndexMask;
                if (at >= keptSpeedOfIndex.Length)
                {
                    var old = keptSpeedOfIndex.Length;
                    Array.Resize(ref keptSpeedOfIndex, Math.Max(at + 1, old * 2));
                    keptSpeedOfIndex.AsSpan(old).Fill(float.NaN);
                }
                slots[s].BodyIndex = at;
                ShowKept(s);
                continue;
            }
            unbuilt[unbuiltCount++] = s;
        }
    }

    /// <summary>
    /// The contacts of a step between agents, in the collision world's order: for each, first agent A
    /// looks at agent B, then B at A, as two calls per contact did. A look that cannot change a state (the
    /// other is not infectious, or this one can no longer catch it) ends here, without visiting either agent.
    /// </summary>
    public void OnKeyedContacts(ReadOnlySpan<KeyedContact> contacts)
    {
        var n = (uint)count;
        for (var i = 0; i < contacts.Length; i++)
        {
            var (a, b) = contacts[i];
            if ((uint)a >= n || (uint)b >= n) continue;
            if (slots[b].State == InfectionState.Infected && CanCatch(slots[a].State)) Touch(a, b);
            if (slots[a].State == InfectionState.Infected && CanCatch(slots[b].State)) Touch(b, a);
        }
    }

    private static bool CanCatch(InfectionState state) =>
        state is InfectionState.Normal or InfectionState.PreInfected or InfectionState.Exposed;

    private void Touch(int target, int source)
    {
        var to = slots[target].Agent;
        var from = slots[source].Agent;
        if (to is null || from is null) return;
        // A failing handler of the catch (an Infected subscriber) costs that contact only, not the step's others.
        try
        {
            to.TouchedBy(from);
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
    }

    private IEnumerator EndDueEveryFrame()
    {
        while (true)
        {
            yield return null;
            EndDue();
        }
    }

    /// <summary>Ends what is due by now, by slot from the lowest; each agent's end can make another agent's due, never one due in this frame.</summary>
    internal void EndDue()
    {
        var now = World.Clock.GameTime + DueTolerance;
        if (now < nextDue) return;
        nextDue = double.PositiveInfinity;
        var next = double.PositiveInfinity;
        for (var s = 0; s < count; s++)
        {
            var what = slots[s].Due;
            if (what == Due.None) continue;
            if (slots[s].DueAt <= now)
            {
                slots[s].Due = Due.None;
                var agent = slots[s].Agent;
                if (agent is null) continue;
                try
                {
                    agent.OnDue(what);
                }
                catch (Exception e)
                {
                    World.ReportException(e);
                }
                if (slots[s].Due == Due.None) continue;
            }
            if (slots[s].DueAt < next) next = slots[s].DueAt;
        }
        if (next < nextDue) nextDue = next;
    }

    public override void OnRemoved()
    {
        physics?.RemoveKeyedContactReceiver(this);
        if (ReferenceEquals(Current.Value, this)) Current.Value = null;
    }

    /// <summary>Moves the agents after empty slots down, in order, and tells each moved agent its new slot.</summary>
    private void Compact()
    {
        anyGone = false;
        bodiesSeen = -1;
        var kept = 0;
        for (var s = 0; s < count; s++)
        {
            var agent = slots[s].Agent;
            if (agent is null) continue;
            if (kept != s)
            {
                slots[kept] = slots[s];
                agent.MovedTo(kept);
            }
            kept++;
        }
        slots.AsSpan(kept, count - kept).Clear();
        count = kept;
    }
}
