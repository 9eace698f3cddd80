namespace Engine.Physics2D;

/// <summary>
/// One independent part of a <see cref="CollisionWorld"/>: the bodies whose layers meet, directly or
/// through other layers of the group. Its discs live in parallel arrays (<see cref="DiscArrays"/>), kept
/// in the order of the cells of a uniform grid, so that neighbours in space are neighbours in memory.
/// Positions are relative to the group's origin, which makes two groups built alike at different places
/// compute alike, bit for bit.
/// <para>
/// The class is split by job into files: this one holds the bodies; <c>CollisionGroup.Step.cs</c> drives
/// a step; <c>CollisionGroup.BroadPhase.cs</c> is the uniform grid and the pair search;
/// <c>CollisionGroup.BoxSweeps.cs</c> moves discs among boxes; <c>CollisionGroup.NarrowPhase.cs</c> finds
/// how two discs met; <c>CollisionGroup.Solver.cs</c> bounces and separates them;
/// <c>CollisionGroup.ContactEvents.cs</c> records the contacts begun and sorts them.
/// </para>
/// </summary>
internal sealed partial class CollisionGroup
{
    private readonly CollisionWorld world;

    public float OriginX;
    public float OriginY;

    /// <summary>The discs, in grid-cell order after each rearrangement.</summary>
    public readonly DiscArrays Discs = new(new SlotColumns(16));

    public readonly BoxArrays Boxes = new(new SlotColumns(4));

    public CollisionGroup(CollisionWorld world)
    {
        this.world = world;
        scratch = new DiscStepScratch(Discs.Slots);
        for (var b = 0; b < allBoxes.Length; b++) allBoxes[b] = b;
        byStamps = (x, y) =>
        {
            var c = beginStampA[x].CompareTo(beginStampA[y]);
            return c != 0 ? c : beginStampB[x].CompareTo(beginStampB[y]);
        };
    }

    private GroupWorker? worker;

    /// <summary>The worker thread that steps this group when groups step in parallel, started at its first use.</summary>
    public GroupWorker WorkerToStep() => worker ??= new GroupWorker(this, "Collision group");

    public int DiscCount => Discs.Count;

    public int BoxCount => Boxes.Count;

    public bool IsEmpty => DiscCount == 0 && BoxCount == 0;

    public int AddDisc(int id, long stamp, float x, float y, float vx, float vy, float radius, float inverseMass, float bounciness, float friction,
        int layer, CollisionMotion motion)
    {
        var s = Discs.Slots.AddSlot();
        var d = Discs;
        d.X[s] = x; d.Y[s] = y; d.VX[s] = vx; d.VY[s] = vy;
        d.Radius[s] = radius;
        d.Surface[s] = new DiscSurface { InverseMass = inverseMass, Bounciness = bounciness, Friction = friction };
        d.Id[s] = id; d.Stamp[s] = stamp; d.Layer[s] = layer; d.Motion[s] = motion;
        d.Rank[s] = s;
        if (rankSlotsValid) RankSlots()[s] = s;
        return s;
    }

    /// <summary>
    /// Removes the disc at the slot; the last disc takes its slot, and the disc of the last rank takes
    /// its rank (which is where the last disc went when slots and ranks were one).
    /// </summary>
    public void RemoveDisc(int slot)
    {
        var d = Discs;
        var lastRank = DiscCount - 1;
        var rank = d.Rank[slot];
        var slotOfRank = RankSlots();
        if (rank != lastRank)
        {
            var heir = slotOfRank[lastRank];
            d.Rank[heir] = rank;
            slotOfRank[rank] = heir;
        }
        if (Discs.Slots.RemoveSlot(slot) >= 0)
        {
            world.slotOf[CollisionWorld.IndexOf(d.Id[slot])] = slot;
            slotOfRank[d.Rank[slot]] = slot;
        }
    }

    // The slot of each rank, written when first asked for after the discs have moved.
    private int[] slotOfRank = new int[16];
    private bool rankSlotsValid;

    private int[] RankSlots()
    {
        if (slotOfRank.Length < Discs.Slots.Capacity)
        {
            slotOfRank = new int[Discs.Slots.Capacity];
            rankSlotsValid = false;
        }
        if (!rankSlotsValid)
        {
            var rank = Discs.Rank.Data;
            for (var s = 0; s < DiscCount; s++) slotOfRank[rank[s]] = s;
            rankSlotsValid = true;
        }
        return slotOfRank;
    }

    public int AddBox(int id, long stamp, float x, float y, float halfWidth, float halfHeight, float vx, float vy, float bounciness, float friction, int layer)
    {
        var s = Boxes.Slots.AddSlot();
        if (Boxes.Slots.Capacity > allBoxes.Length)
        {
            allBoxes = new int[Boxes.Slots.Capacity];
            for (var b = 0; b < allBoxes.Length; b++) allBoxes[b] = b;
        }
        var box = Boxes;
        box.X[s] = x; box.Y[s] = y; box.StartX[s] = x; box.StartY[s] = y; box.VX[s] = vx; box.VY[s] = vy;
        box.HalfWidth[s] = halfWidth; box.HalfHeight[s] = halfHeight; box.Bounciness[s] = bounciness; box.Friction[s] = friction;
        box.Id[s] = id; box.Stamp[s] = stamp; box.Layer[s] = layer;
        return s;
    }

    public void RemoveBox(int slot)
    {
        if (Boxes.Slots.RemoveSlot(slot) >= 0) world.slotOf[CollisionWorld.IndexOf(Boxes.Id[slot])] = slot;
    }

    /// <summary>Moves every body by the same amount, keeping world positions when the origin moves.</summary>
    public void Shift(float dx, float dy)
    {
        var d = Discs;
        for (var i = 0; i < DiscCount; i++) { d.X[i] += dx; d.Y[i] += dy; }
        var box = Boxes;
        for (var b = 0; b < BoxCount; b++) { box.X[b] += dx; box.Y[b] += dy; box.StartX[b] += dx; box.StartY[b] += dy; }
    }
}
