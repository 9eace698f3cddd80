namespace Engine.Physics2D;

/// <summary>
/// Contact-begin events: the pairs touching in this step against those of the last, the begins found
/// on the way with their bodies' creation stamps, and their sort into the order they are delivered in.
/// </summary>
internal sealed partial class CollisionGroup
{
    // Pairs touching in this step and in the last one that did not fit in their disc's partner list.
    private ContactPairSet overflowNow = new();
    private ContactPairSet overflowBefore = new();
    // The begins in the order found, each with its bodies' creation stamps; sorted by stamps through an index.
    private ContactBegin[] begins = new ContactBegin[16];
    private long[] beginStampA = new long[16], beginStampB = new long[16];
    private ulong[] beginKeys = new ulong[16];
    private int[] beginOrder = new int[16];
    private ulong[] beginKeysScratch = new ulong[16];
    private int[] beginOrderScratch = new int[16];
    private readonly Comparison<int> byStamps;

    public int BeginCount { get; private set; }

    /// <summary>The k-th contact begun in the last step, in the order of the creation stamps of its two bodies.</summary>
    public ContactBegin BeginAt(int k) => begins[beginOrder[k]];

    /// <summary>Forgets the contacts of the last step, so the next step reports every touching pair as new.</summary>
    public void ForgetContacts()
    {
        Array.Clear(Discs.PartnerCountNow.Data, 0, DiscCount);
        Array.Clear(Discs.PartnerCountBefore.Data, 0, DiscCount);
        overflowBefore.Clear();
        overflowNow.Clear();
    }

    /// <summary>This step's contacts become the last step's; the new step starts with none.</summary>
    private void StartContactsOfStep()
    {
        Discs.PartnerCountNow.SwapWith(Discs.PartnerCountBefore);
        Discs.PartnersNow.SwapWith(Discs.PartnersBefore);
        Array.Clear(Discs.PartnerCountNow.Data, 0, DiscCount);
        (overflowNow, overflowBefore) = (overflowBefore, overflowNow);
        overflowNow.Clear();
    }

    /// <summary>
    /// Notes that the disc in slot <paramref name="owner"/> touches the body <paramref name="partner"/> in
    /// this step: true if for the first time in the step and not touched in the last one either, which
    /// makes it a contact begun.
    /// </summary>
    private bool BeginsTouching(int owner, int partner)
    {
        var d = Discs;
        ref var now = ref At(d.PartnersNow.Data, owner);
        ref var nowCount = ref At(d.PartnerCountNow.Data, owner);
        for (var k = 0; k < nowCount; k++) if (now[k] == partner) return false;
        var key = ContactPairSet.KeyOf(At(d.Id.Data, owner), partner);
        if (nowCount < PartnerList.Capacity)
        {
            if (overflowNow.Count > 0 && overflowNow.Contains(key)) return false;
            now[nowCount++] = partner;
        }
        else if (!overflowNow.Add(key))
        {
            return false;
        }
        ref var before = ref At(d.PartnersBefore.Data, owner);
        var beforeCount = At(d.PartnerCountBefore.Data, owner);
        for (var k = 0; k < beforeCount; k++) if (before[k] == partner) return false;
        return overflowBefore.Count == 0 || !overflowBefore.Contains(key);
    }

    /// <summary>A disc touches a box; (nx, ny) points from the box to the disc, (wx, wy) is the disc's velocity relative to the box.</summary>
    private void Touch(int i, int b, float nx, float ny, float wx, float wy)
    {
        var disc = Discs.Id[i];
        var box = Boxes.Id[b];
        if (!BeginsTouching(i, box)) return;
        var discStamp = Discs.Stamp[i];
        var boxStamp = Boxes.Stamp[b];
        var discFirst = discStamp < boxStamp;
        // From A towards B, and B's velocity minus A's.
        var sign = discFirst ? -1f : 1f;
        if (discFirst) AddBegin(disc, box, discStamp, boxStamp, sign * nx, sign * ny, sign * wx, sign * wy);
        else AddBegin(box, disc, boxStamp, discStamp, sign * nx, sign * ny, sign * wx, sign * wy);
    }

    /// <summary>Two discs touch; (nx, ny) points from i to j, (rvx, rvy) is j's velocity minus i's.</summary>
    private void TouchDiscs(int i, int j, float nx, float ny, float rvx, float rvy)
    {
        var a = At(Discs.Id.Data, i);
        var b = At(Discs.Id.Data, j);
        var stampA = At(Discs.Stamp.Data, i);
        var stampB = At(Discs.Stamp.Data, j);
        var iFirst = stampA < stampB;
        if (iFirst ? !BeginsTouching(i, b) : !BeginsTouching(j, a)) return;
        var sign = iFirst ? 1f : -1f;
        if (iFirst) AddBegin(a, b, stampA, stampB, sign * nx, sign * ny, sign * rvx, sign * rvy);
        else AddBegin(b, a, stampB, stampA, sign * nx, sign * ny, sign * rvx, sign * rvy);
    }

    private void AddBegin(int a, int b, long stampA, long stampB, float nx, float ny, float rvx, float rvy)
    {
        if (BeginCount == begins.Length)
        {
            var capacity = begins.Length * 2;
            Array.Resize(ref begins, capacity);
            Array.Resize(ref beginStampA, capacity);
            Array.Resize(ref beginStampB, capacity);
            Array.Resize(ref beginKeys, capacity);
            Array.Resize(ref beginOrder, capacity);
            beginKeysScratch = new ulong[capacity];
            beginOrderScratch = new int[capacity];
        }
        beginStampA[BeginCount] = stampA;
        beginStampB[BeginCount] = stampB;
        begins[BeginCount++] = new ContactBegin(a, b, new System.Numerics.Vector2(nx, ny), new System.Numerics.Vector2(rvx, rvy));
    }

    /// <summary>
    /// Orders the step's begins by the creation stamps of their bodies (first A's, then B's), sorting
    /// indices rather than the records. While every stamp fits in 32 bits (four billion bodies created),
    /// the two stamps make one integer key; a crowd begins thousands of contacts a step, which a radix sort
    /// of those keys orders in a few linear passes. The pairs are unique, so any correct sort gives the
    /// same order.
    /// </summary>
    private void SortBegins()
    {
        var n = BeginCount;
        for (var k = 0; k < n; k++) beginOrder[k] = k;
        if (n < 2) return;
        var last = world.LastStamp;
        if (last > uint.MaxValue)
        {
            beginOrder.AsSpan(0, n).Sort(byStamps);
            return;
        }
        var bits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)last);
        for (var k = 0; k < n; k++) beginKeys[k] = ((ulong)beginStampA[k] << bits) | (ulong)beginStampB[k];
        if (n < PhysicsTuning.RadixSortFrom)
        {
            Array.Sort(beginKeys, beginOrder, 0, n);
            return;
        }
        RadixSort(n, 2 * bits);
    }

    /// <summary>Least significant byte first; each pass is stable, so after the last one the keys are in order.</summary>
    private void RadixSort(int n, int keyBits)
    {
        Span<int> counts = stackalloc int[256];
        var keys = beginKeys;
        var order = beginOrder;
        var keysOut = beginKeysScratch;
        var orderOut = beginOrderScratch;
        for (var shift = 0; shift < keyBits; shift += 8)
        {
            counts.Clear();
            for (var k = 0; k < n; k++) counts[(int)(keys[k] >> shift) & 0xFF]++;
            var run = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = counts[d];
                counts[d] = run;
                run += c;
            }
            for (var k = 0; k < n; k++)
            {
                var at = counts[(int)(keys[k] >> shift) & 0xFF]++;
                keysOut[at] = keys[k];
                orderOut[at] = order[k];
            }
            (keys, keysOut) = (keysOut, keys);
            (order, orderOut) = (orderOut, order);
        }
        // After an odd number of passes the sorted index is in the scratch array.
        if (!ReferenceEquals(order, beginOrder)) Array.Copy(order, beginOrder, n);
    }
}
