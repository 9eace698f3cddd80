namespace Engine.Physics2D;

/// <summary>
/// Contact-begin events: the pairs touching in this step against those of the last, the begins found
/// on the way with their bodies' creation stamps, and their sort into the order they are delivered in.
/// </summary>
internal sealed partial class CollisionGroup
{
    // Pairs touching in this step and in the last one.
    private ContactPairSet touching = new();
    private ContactPairSet touchedBefore = new();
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
        touchedBefore.Clear();
        touching.Clear();
    }

    /// <summary>A disc touches a box; (nx, ny) points from the box to the disc, (wx, wy) is the disc's velocity relative to the box.</summary>
    private void Touch(int i, int b, float nx, float ny, float wx, float wy)
    {
        var disc = Discs.Id[i];
        var box = Boxes.Id[b];
        if (!touching.Add(ContactPairSet.KeyOf(disc, box))) return;
        if (touchedBefore.Contains(ContactPairSet.KeyOf(disc, box))) return;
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
        var a = Discs.Id[i];
        var b = Discs.Id[j];
        var key = ContactPairSet.KeyOf(a, b);
        if (!touching.Add(key)) return;
        if (touchedBefore.Contains(key)) return;
        var stampA = Discs.Stamp[i];
        var stampB = Discs.Stamp[j];
        var iFirst = stampA < stampB;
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
