using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics2D;

/// <summary>
/// One independent part of a <see cref="CollisionWorld"/>: the bodies whose layers meet, directly or
/// through other layers of the group. Its discs live in parallel arrays, kept in the order of the cells
/// of a uniform grid, so that neighbours in space are neighbours in memory. Positions are relative to
/// the group's origin, which makes two groups built alike at different places compute alike, bit for bit.
/// </summary>
internal sealed class CollisionGroup
{
    /// <summary>Most sub-steps a step is cut into so that fast discs cannot pass through each other.</summary>
    public const int MaxSubsteps = 8;

    /// <summary>
    /// A sub-step moves no disc further than this many of the smallest radii. Two equal discs meeting head
    /// on then close by less than the sum of their radii and twice that: they are always caught
    /// overlapping, before their centres pass.
    /// </summary>
    private const float TravelPerSubstep = 1.8f;

    /// <summary>Cell side against the mean spacing of the discs; found with the collision benchmark.</summary>
    private const float CellSpacing = 1f;

    /// <summary>Steps between rearranging the arrays into cell order; in between an index holds the order.</summary>
    private const int StepsPerRearrangement = 8;

    /// <summary>Bounces against boxes one disc may make in one sub-step; beyond it the disc waits at its last contact.</summary>
    private const int MaxBounces = 4;

    private readonly CollisionWorld world;

    public float OriginX;
    public float OriginY;

    // Discs, in grid-cell order after each sort.
    public int DiscCount;
    public float[] X = new float[16], Y = new float[16], VX = new float[16], VY = new float[16];
    public float[] R = new float[16], InvMass = new float[16], Bounce = new float[16], Friction = new float[16];
    public int[] Id = new int[16], Layer = new int[16];
    public CollisionMotion[] Motion = new CollisionMotion[16];

    private float[] x2 = new float[16], y2 = new float[16], vx2 = new float[16], vy2 = new float[16];
    private float[] r2 = new float[16], invMass2 = new float[16], bounce2 = new float[16], friction2 = new float[16];
    private int[] id2 = new int[16], layer2 = new int[16];
    private CollisionMotion[] motion2 = new CollisionMotion[16];
    private float[] corrX = new float[16], corrY = new float[16];
    // The discs given a correction in the current pass, each once.
    private int[] corrected = new int[16];
    private bool[] isCorrected = new bool[16];
    private int correctedCount;
    private float[] sortedX = new float[16], sortedY = new float[16], sortedR = new float[16];
    private int[] cellOfDisc = new int[16];

    // Boxes. P is where a box stood at the end of the last step; B is where code has put it since.
    public int BoxCount;
    public float[] BX = new float[4], BY = new float[4], PX = new float[4], PY = new float[4];
    public float[] HX = new float[4], HY = new float[4], BVX = new float[4], BVY = new float[4];
    public float[] BBounce = new float[4], BFriction = new float[4];
    public int[] BId = new int[4], BLayer = new int[4];
    private float[] ux = new float[4], uy = new float[4];

    // The grid of the current step.
    private float gridMinX, gridMinY, invCell, maxCorrection, mappedSpeed2;
    private int[] allBoxes = new int[4];
    private float substepDuration;
    private int stepsSinceRearrangement;
    private int[] order = new int[16];
    private int gridW, gridH;
    private int[] cellStart = new int[2];
    private int[] cellCursor = new int[1];
    private int[] boxCellStart = new int[2];
    private int[] boxCells = new int[16];

    // Layers that meet: a copy of the world's matrix for the step.
    private uint[] meets = new uint[CollisionWorld.LayerCount];
    private bool allMeet;

    // Contacts: pairs touching this step and last step; the contacts begun in this step.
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
    public int BeginCount;

    public CollisionGroup(CollisionWorld world)
    {
        this.world = world;
        for (var b = 0; b < allBoxes.Length; b++) allBoxes[b] = b;
        byStamps = (x, y) =>
        {
            var c = beginStampA[x].CompareTo(beginStampA[y]);
            return c != 0 ? c : beginStampB[x].CompareTo(beginStampB[y]);
        };
    }

    public bool IsEmpty => DiscCount == 0 && BoxCount == 0;

    /// <summary>The k-th contact begun in the last step, in the order of the creation stamps of its two bodies.</summary>
    public ContactBegin BeginAt(int k) => begins[beginOrder[k]];

    public int AddDisc(int id, float x, float y, float vx, float vy, float radius, float invMass, float bounce, float friction,
        int layer, CollisionMotion motion)
    {
        if (DiscCount == X.Length) GrowDiscs(X.Length * 2);
        var s = DiscCount++;
        X[s] = x; Y[s] = y; VX[s] = vx; VY[s] = vy; R[s] = radius; InvMass[s] = invMass;
        Bounce[s] = bounce; Friction[s] = friction; Id[s] = id; Layer[s] = layer; Motion[s] = motion;
        return s;
    }

    /// <summary>Removes the disc at the slot; the last disc takes its place.</summary>
    public void RemoveDisc(int slot)
    {
        var last = --DiscCount;
        if (slot != last)
        {
            X[slot] = X[last]; Y[slot] = Y[last]; VX[slot] = VX[last]; VY[slot] = VY[last]; R[slot] = R[last];
            InvMass[slot] = InvMass[last]; Bounce[slot] = Bounce[last]; Friction[slot] = Friction[last];
            Id[slot] = Id[last]; Layer[slot] = Layer[last]; Motion[slot] = Motion[last];
            world.slotOf[Id[slot]] = slot;
        }
    }

    public int AddBox(int id, float x, float y, float hx, float hy, float vx, float vy, float bounce, float friction, int layer)
    {
        if (BoxCount == BX.Length) GrowBoxes(BX.Length * 2);
        var s = BoxCount++;
        BX[s] = x; BY[s] = y; PX[s] = x; PY[s] = y; HX[s] = hx; HY[s] = hy; BVX[s] = vx; BVY[s] = vy;
        BBounce[s] = bounce; BFriction[s] = friction; BId[s] = id; BLayer[s] = layer;
        return s;
    }

    public void RemoveBox(int slot)
    {
        var last = --BoxCount;
        if (slot != last)
        {
            BX[slot] = BX[last]; BY[slot] = BY[last]; PX[slot] = PX[last]; PY[slot] = PY[last];
            HX[slot] = HX[last]; HY[slot] = HY[last]; BVX[slot] = BVX[last]; BVY[slot] = BVY[last];
            BBounce[slot] = BBounce[last]; BFriction[slot] = BFriction[last]; BId[slot] = BId[last]; BLayer[slot] = BLayer[last];
            world.slotOf[BId[slot]] = slot;
        }
    }

    /// <summary>Moves every body by the same amount, keeping world positions when the origin moves.</summary>
    public void Shift(float dx, float dy)
    {
        for (var i = 0; i < DiscCount; i++) { X[i] += dx; Y[i] += dy; }
        for (var b = 0; b < BoxCount; b++) { BX[b] += dx; BY[b] += dy; PX[b] += dx; PY[b] += dy; }
    }

    /// <summary>Forgets the contacts of the last step, so the next step reports every touching pair as new.</summary>
    public void ForgetContacts()
    {
        touchedBefore.Clear();
        touching.Clear();
    }

    public void Step(float dt, uint[] layerMeets)
    {
        Array.Copy(layerMeets, meets, meets.Length);
        allMeet = UniformLayers();
        BeginCount = 0;
        touching.Clear();

        for (var b = 0; b < BoxCount; b++)
        {
            ux[b] = (BX[b] - PX[b]) / dt + BVX[b];
            uy[b] = (BY[b] - PY[b]) / dt + BVY[b];
        }

        if (DiscCount > 0)
        {
            var maxSpeed = 0f;
            var minR = float.PositiveInfinity;
            var maxR = 0f;
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
            float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            for (var i = 0; i < DiscCount; i++)
            {
                var r = R[i];
                if (r < minR) minR = r;
                if (r > maxR) maxR = r;
                var x = X[i];
                var y = Y[i];
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
                if (Motion[i] != CollisionMotion.Static)
                {
                    var s = VX[i] * VX[i] + VY[i] * VY[i];
                    if (s > maxSpeed) maxSpeed = s;
                }
            }
            maxSpeed = MathF.Sqrt(maxSpeed);
            var travel = maxSpeed * dt;
            var substeps = travel > TravelPerSubstep * minR ? (int)MathF.Min(MaxSubsteps, MathF.Ceiling(travel / (TravelPerSubstep * minR))) : 1;
            var h = dt / substeps;
            substepDuration = h;
            BuildGrid(minX, minY, maxX, maxY, maxR, travel, maxSpeed * h, h, dt);
            for (var s = 0; s < substeps; s++)
            {
                var tau = s * h;
                MoveDiscs(h, tau);
                SortIntoCells();
                if (s == 0 && ++stepsSinceRearrangement >= StepsPerRearrangement)
                {
                    Rearrange();
                    stepsSinceRearrangement = 0;
                }
                ResolvePairs();
                ApplyCorrections(tau + h);
            }
        }

        for (var b = 0; b < BoxCount; b++)
        {
            BX[b] = PX[b] + ux[b] * dt;
            BY[b] = PY[b] + uy[b] * dt;
            PX[b] = BX[b];
            PY[b] = BY[b];
        }

        SortBegins();
        (touching, touchedBefore) = (touchedBefore, touching);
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
        if (n < RadixSortFrom)
        {
            Array.Sort(beginKeys, beginOrder, 0, n);
            return;
        }
        RadixSort(n, 2 * bits);
    }

    /// <summary>Below this many begins a comparison sort is as quick as the radix sort's passes.</summary>
    private const int RadixSortFrom = 256;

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

    /// <summary>Whether every disc and box shares one layer, which spares the matrix look-up per pair.</summary>
    private bool UniformLayers()
    {
        if (DiscCount == 0) return true;
        var layer = Layer[0];
        if ((meets[layer] & (1u << layer)) == 0) return false;
        for (var i = 1; i < DiscCount; i++) if (Layer[i] != layer) return false;
        return true;
    }

    private void BuildGrid(float minX, float minY, float maxX, float maxY, float maxR, float travel, float substepTravel, float h, float dt)
    {
        // Cell coordinates are clamped, so a disc that moves beyond the grid during the step still meets
        // its neighbours and the boxes near it (both sit in the same edge cells); the grid need not
        // reach as far as the discs could go.
        var margin = 2f * maxR + DiscBoxSweep.Skin;
        minX -= margin;
        minY -= margin;
        maxX += margin;
        maxY += margin;
        var spanX = maxX - minX;
        var spanY = maxY - minY;
        // At least one disc across, so that touching discs are in neighbouring cells; in a sparse crowd
        // about one disc per cell, as checking a few more pairs is cheaper than visiting empty cells.
        var cell = MathF.Max(MathF.Max(2f * maxR, 1e-6f), CellSpacing * MathF.Sqrt(spanX * spanY / DiscCount));
        // A disc flung far from the others must not make the grid huge: beyond a few cells per disc, cells grow.
        var maxCells = 4.0 * DiscCount + 64;
        if ((double)(spanX / cell + 1) * (spanY / cell + 1) > maxCells)
            cell = MathF.Max(cell, (float)Math.Sqrt(spanX * (double)spanY / (maxCells * 0.8)));
        gridW = Math.Max(1, (int)(spanX / cell) + 1);
        gridH = Math.Max(1, (int)(spanY / cell) + 1);
        while ((long)gridW * gridH > maxCells * 1.5)
        {
            cell *= 1.25f;
            gridW = Math.Max(1, (int)(spanX / cell) + 1);
            gridH = Math.Max(1, (int)(spanY / cell) + 1);
        }
        gridMinX = minX;
        gridMinY = minY;
        invCell = 1f / cell;
        var cells = gridW * gridH;
        if (cellStart.Length < cells + 2) cellStart = new int[(cells + 2) * 2];
        if (cellCursor.Length < cells + 1) cellCursor = new int[(cells + 1) * 2];
        if (boxCellStart.Length < cells + 2) boxCellStart = new int[(cells + 2) * 2];
        maxCorrection = maxR;
        var mappedTravel = MathF.Max(substepTravel, maxCorrection);
        var mappedSpeed = mappedTravel / h;
        mappedSpeed2 = mappedSpeed * mappedSpeed;
        MapBoxes(cells, maxR + mappedTravel + DiscBoxSweep.Skin, dt);
    }

    /// <summary>For every cell, the boxes a disc starting in it could touch during a sub-step.</summary>
    private void MapBoxes(int cells, float reach, float dt)
    {
        Array.Clear(boxCellStart, 0, cells + 2);
        var total = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var b = 0; b < BoxCount; b++)
            {
                var ex = HX[b] + reach;
                var ey = HY[b] + reach;
                var x0 = MathF.Min(PX[b], PX[b] + ux[b] * dt) - ex;
                var x1 = MathF.Max(PX[b], PX[b] + ux[b] * dt) + ex;
                var y0 = MathF.Min(PY[b], PY[b] + uy[b] * dt) - ey;
                var y1 = MathF.Max(PY[b], PY[b] + uy[b] * dt) + ey;
                var cx0 = CellCoordinate(x0, gridMinX, gridW);
                var cx1 = CellCoordinate(x1, gridMinX, gridW);
                var cy0 = CellCoordinate(y0, gridMinY, gridH);
                var cy1 = CellCoordinate(y1, gridMinY, gridH);
                for (var cy = cy0; cy <= cy1; cy++)
                {
                    for (var cx = cx0; cx <= cx1; cx++)
                    {
                        var c = cy * gridW + cx;
                        if (pass == 0) { boxCellStart[c + 1]++; total++; }
                        else boxCells[boxCellStart[c + 1]++] = b;
                    }
                }
            }
            if (pass == 0)
            {
                if (boxCells.Length < total) boxCells = new int[total * 2];
                // Turn counts into starts; the fill pass then advances each cell's start to its end.
                var run = 0;
                for (var c = 0; c <= cells; c++)
                {
                    var count = boxCellStart[c + 1];
                    boxCellStart[c + 1] = run;
                    run += count;
                }
            }
        }
        // After the fill pass boxCellStart[c + 1] is the end of cell c, which is the start of cell c + 1.
        boxCellStart[0] = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellCoordinate(float v, float min, int count)
    {
        var c = (int)((v - min) * invCell);
        return c < 0 ? 0 : c >= count ? count - 1 : c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float x, float y) => CellCoordinate(y, gridMinY, gridH) * gridW + CellCoordinate(x, gridMinX, gridW);

    private void MoveDiscs(float h, float tau)
    {
        for (var i = 0; i < DiscCount; i++)
        {
            var motion = Motion[i];
            if (motion == CollisionMotion.Static) continue;
            if (motion == CollisionMotion.Kinematic)
            {
                X[i] += VX[i] * h;
                Y[i] += VY[i] * h;
                continue;
            }
            // Bounces between discs can speed one up beyond what the box map was drawn for; such a disc tries every box.
            if (VX[i] * VX[i] + VY[i] * VY[i] > mappedSpeed2)
            {
                MoveAmongBoxes(i, h, tau, allBoxes, 0, BoxCount);
                continue;
            }
            var c = CellOf(X[i], Y[i]);
            if (boxCellStart[c] == boxCellStart[c + 1])
            {
                X[i] += VX[i] * h;
                Y[i] += VY[i] * h;
            }
            else
            {
                MoveAmongBoxes(i, h, tau, boxCells, boxCellStart[c], boxCellStart[c + 1]);
            }
        }
    }

    /// <summary>
    /// Moves a dynamic disc for <paramref name="span"/> seconds from time <paramref name="tau"/> of the step,
    /// bouncing off the boxes it meets on the way (boxes move with their own velocities meanwhile).
    /// </summary>
    private void MoveAmongBoxes(int i, float span, float tau, int[] boxes, int first, int end)
    {
        var x = X[i];
        var y = Y[i];
        var vx = VX[i];
        var vy = VY[i];
        var r = R[i];
        var layerMask = meets[Layer[i]];
        var remaining = span;
        for (var bounce = 0; bounce <= MaxBounces; bounce++)
        {
            var best = FirstBoxMet(i, ref x, ref y, r, layerMask, tau, vx, vy, ownMotion: true, boxes, first, end, remaining, out var bestT, out var bnx, out var bny);
            if (best < 0)
            {
                x += vx * remaining;
                y += vy * remaining;
                break;
            }
            x += vx * bestT;
            y += vy * bestT;
            tau += bestT;
            remaining -= bestT;
            var rwx = vx - ux[best];
            var rwy = vy - uy[best];
            Touch(i, best, bnx, bny, rwx, rwy);
            var wn = rwx * bnx + rwy * bny;
            if (wn < 0f)
            {
                var e = SurfaceMix.Bounciness(Bounce[i], BBounce[best]);
                var mu = SurfaceMix.Friction(Friction[i], BFriction[best]);
                vx -= (1f + e) * wn * bnx;
                vy -= (1f + e) * wn * bny;
                if (mu > 0f)
                {
                    var tx = rwx - wn * bnx;
                    var ty = rwy - wn * bny;
                    var tl = MathF.Sqrt(tx * tx + ty * ty);
                    if (tl > 0f)
                    {
                        var jt = MathF.Min(mu * (1f + e) * -wn, tl);
                        vx -= jt * tx / tl;
                        vy -= jt * ty / tl;
                    }
                }
            }
            // Out of bounces: the disc waits at its last contact rather than risk crossing anything.
        }
        X[i] = x;
        Y[i] = y;
        VX[i] = vx;
        VY[i] = vy;
    }

    /// <summary>
    /// The box among boxes[first..end) that a disc at (x, y) meets first within <paramref name="limit"/>,
    /// moving by (mx, my) per unit of time from time <paramref name="tau"/> of the step, or -1 for none.
    /// A disc moving of its own (<paramref name="ownMotion"/>) moves relative to each box and reports the
    /// boxes it already touches; an overlap correction is a plain shift and reports nothing here. A box
    /// already touched and approached is met at once (time 0). A disc found inside a box is put out of it
    /// by the shortest way first.
    /// </summary>
    private int FirstBoxMet(int i, ref float x, ref float y, float r, uint layerMask, float tau, float mx, float my, bool ownMotion,
        int[] boxes, int first, int end, float limit, out float bestT, out float bnx, out float bny)
    {
        var best = -1;
        bestT = limit;
        bnx = 0f;
        bny = 0f;
        for (var k = first; k < end; k++)
        {
            var b = boxes[k];
            if ((layerMask & (1u << BLayer[b])) == 0) continue;
            var qx = x - (PX[b] + ux[b] * tau);
            var qy = y - (PY[b] + uy[b] * tau);
            var wx = ownMotion ? mx - ux[b] : mx;
            var wy = ownMotion ? my - uy[b] : my;
            var sd = DiscBoxSweep.Distance(qx, qy, r, HX[b], HY[b], out var nx, out var ny);
            if (sd <= DiscBoxSweep.Skin)
            {
                if (sd < 0f)
                {
                    // Already inside (put there by code): out by the shortest way.
                    x -= nx * sd;
                    y -= ny * sd;
                }
                if (ownMotion) Touch(i, b, nx, ny, wx, wy);
                if (wx * nx + wy * ny < 0f)
                {
                    bestT = 0f;
                    bnx = nx;
                    bny = ny;
                    return b;
                }
                continue;
            }
            if (DiscBoxSweep.TimeOfImpact(qx, qy, wx, wy, r, HX[b], HY[b], bestT, out var t, out nx, out ny) && (best < 0 || t < bestT))
            {
                best = b;
                bestT = t;
                bnx = nx;
                bny = ny;
            }
        }
        return best;
    }

    /// <summary>Counting sort of the discs by cell into <see cref="order"/>, stable in their current order.</summary>
    private void SortIntoCells()
    {
        var cells = gridW * gridH;
        var n = DiscCount;
        // Read without bounds checks: every cell index comes from CellOf, which clamps it into the grid,
        // and every slot is below the disc count.
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cellStart);
        ref var cursor = ref MemoryMarshal.GetArrayDataReference(cellCursor);
        ref var cellOf = ref MemoryMarshal.GetArrayDataReference(cellOfDisc);
        ref var xs = ref MemoryMarshal.GetArrayDataReference(X);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(Y);
        ref var rs = ref MemoryMarshal.GetArrayDataReference(R);
        Array.Clear(cellStart, 0, cells + 2);
        for (var i = 0; i < n; i++)
        {
            var c = CellOf(Unsafe.Add(ref xs, i), Unsafe.Add(ref ys, i));
            Unsafe.Add(ref cellOf, i) = c;
            Unsafe.Add(ref starts, c + 1)++;
        }
        var run = 0;
        for (var c = 0; c < cells; c++)
        {
            Unsafe.Add(ref cursor, c) = run;
            run += Unsafe.Add(ref starts, c + 1);
            Unsafe.Add(ref starts, c + 1) = run;
        }
        Unsafe.Add(ref starts, cells + 1) = run;
        // The pair search reads positions and radii in cell order: copies in that order make its reads
        // sequential (the arrays themselves are only rearranged every few steps).
        ref var ord = ref MemoryMarshal.GetArrayDataReference(order);
        ref var sx = ref MemoryMarshal.GetArrayDataReference(sortedX);
        ref var sy = ref MemoryMarshal.GetArrayDataReference(sortedY);
        ref var sr = ref MemoryMarshal.GetArrayDataReference(sortedR);
        for (var i = 0; i < n; i++)
        {
            var k = Unsafe.Add(ref cursor, Unsafe.Add(ref cellOf, i))++;
            Unsafe.Add(ref ord, k) = i;
            Unsafe.Add(ref sx, k) = Unsafe.Add(ref xs, i);
            Unsafe.Add(ref sy, k) = Unsafe.Add(ref ys, i);
            Unsafe.Add(ref sr, k) = Unsafe.Add(ref rs, i);
        }
    }

    /// <summary>
    /// Puts the arrays themselves into the cell order just sorted, so that neighbours in space are
    /// neighbours in memory; the order becomes the identity.
    /// </summary>
    private void Rearrange()
    {
        var n = DiscCount;
        var slots = world.slotOf;
        for (var s = 0; s < n; s++)
        {
            var i = order[s];
            x2[s] = X[i]; y2[s] = Y[i]; vx2[s] = VX[i]; vy2[s] = VY[i]; r2[s] = R[i];
            invMass2[s] = InvMass[i]; bounce2[s] = Bounce[i]; friction2[s] = Friction[i];
            id2[s] = Id[i]; layer2[s] = Layer[i]; motion2[s] = Motion[i];
            slots[id2[s]] = s;
            order[s] = s;
        }
        (X, x2) = (x2, X); (Y, y2) = (y2, Y); (VX, vx2) = (vx2, VX); (VY, vy2) = (vy2, VY); (R, r2) = (r2, R);
        (InvMass, invMass2) = (invMass2, InvMass); (Bounce, bounce2) = (bounce2, Bounce); (Friction, friction2) = (friction2, Friction);
        (Id, id2) = (id2, Id); (Layer, layer2) = (layer2, Layer); (Motion, motion2) = (motion2, Motion);
    }

    /// <summary>
    /// Every pair of discs once: each disc against the later discs of its cell, the next cell of its row
    /// and the three cells of the row below, which lie next to each other in memory.
    /// </summary>
    private void ResolvePairs()
    {
        var w = gridW;
        var hgt = gridH;
        // The hot loop of the engine: indices come from the sort, so they are in range by construction
        // and the loop reads the arrays without bounds checks.
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cellStart);
        ref var ord = ref MemoryMarshal.GetArrayDataReference(order);
        ref var xs = ref MemoryMarshal.GetArrayDataReference(sortedX);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(sortedY);
        ref var radii = ref MemoryMarshal.GetArrayDataReference(sortedR);
        for (var cy = 0; cy < hgt; cy++)
        {
            var rowBase = cy * w;
            for (var cx = 0; cx < w; cx++)
            {
                var c = rowBase + cx;
                var s = Unsafe.Add(ref starts, c);
                var e = Unsafe.Add(ref starts, c + 1);
                if (s == e) continue;
                var rightEnd = cx + 1 < w ? Unsafe.Add(ref starts, c + 2) : e;
                int belowStart = 0, belowEnd = 0;
                if (cy + 1 < hgt)
                {
                    belowStart = Unsafe.Add(ref starts, c + w - (cx > 0 ? 1 : 0));
                    belowEnd = Unsafe.Add(ref starts, c + w + (cx + 1 < w ? 2 : 1));
                }
                for (var k = s; k < e; k++)
                {
                    var xi = Unsafe.Add(ref xs, k);
                    var yi = Unsafe.Add(ref ys, k);
                    var ri = Unsafe.Add(ref radii, k);
                    for (var m = k + 1; m < rightEnd; m++)
                    {
                        var dx = Unsafe.Add(ref xs, m) - xi;
                        var dy = Unsafe.Add(ref ys, m) - yi;
                        var rs = ri + Unsafe.Add(ref radii, m);
                        var d2 = dx * dx + dy * dy;
                        if (d2 < rs * rs) Touching(Unsafe.Add(ref ord, k), Unsafe.Add(ref ord, m), dx, dy, d2, rs);
                    }
                    for (var m = belowStart; m < belowEnd; m++)
                    {
                        var dx = Unsafe.Add(ref xs, m) - xi;
                        var dy = Unsafe.Add(ref ys, m) - yi;
                        var rs = ri + Unsafe.Add(ref radii, m);
                        var d2 = dx * dx + dy * dy;
                        if (d2 < rs * rs) Touching(Unsafe.Add(ref ord, k), Unsafe.Add(ref ord, m), dx, dy, d2, rs);
                    }
                }
            }
        }
    }

    private void Touching(int i, int j, float dx, float dy, float d2, float rs)
    {
        if (!allMeet && (meets[Layer[i]] & (1u << Layer[j])) == 0) return;
        var mi = InvMass[i];
        var mj = InvMass[j];
        var msum = mi + mj;
        if (msum == 0f) return;
        Collide(i, j, dx, dy, d2, rs, mi, mj, msum);
    }

    private void Collide(int i, int j, float dx, float dy, float d2, float rs, float mi, float mj, float msum)
    {
        var rvx = VX[j] - VX[i];
        var rvy = VY[j] - VY[i];
        var a = rvx * rvx + rvy * rvy;
        if (a > 0f)
        {
            // How long ago the two met, moving as they do: if within this sub-step, the bounce happens
            // there and then, and both go on from the meeting point with their new velocities.
            var b = dx * rvx + dy * rvy;
            var c = d2 - rs * rs;
            var ago = (b + MathF.Sqrt(b * b - a * c)) / a;
            if (ago > 0f && ago <= substepDuration)
            {
                var mx = dx - rvx * ago;
                var my = dy - rvy * ago;
                var ml = MathF.Sqrt(mx * mx + my * my);
                if (ml > 0f)
                {
                    var nx = mx / ml;
                    var ny = my / ml;
                    TouchDiscs(i, j, nx, ny, rvx, rvy);
                    var vn = rvx * nx + rvy * ny;
                    if (vn < 0f)
                    {
                        var ui = VX[i];
                        var wi = VY[i];
                        var uj = VX[j];
                        var wj = VY[j];
                        Bounce2(i, j, nx, ny, rvx, rvy, vn, mi, mj, msum);
                        MarkCorrected(i);
                        MarkCorrected(j);
                        corrX[i] += (VX[i] - ui) * ago;
                        corrY[i] += (VY[i] - wi) * ago;
                        corrX[j] += (VX[j] - uj) * ago;
                        corrY[j] += (VY[j] - wj) * ago;
                    }
                    return;
                }
            }
        }

        // Overlapping since before this sub-step (placed so by code, or pressed by a crowd): bounce if
        // approaching, and part them along the line of centres.
        float px, py, d;
        if (d2 > 0f)
        {
            d = MathF.Sqrt(d2);
            px = dx / d;
            py = dy / d;
        }
        else
        {
            // Two centres on one point: part them along x.
            d = 0f;
            px = 1f;
            py = 0f;
        }
        TouchDiscs(i, j, px, py, rvx, rvy);
        var approach = rvx * px + rvy * py;
        if (approach < 0f) Bounce2(i, j, px, py, rvx, rvy, approach, mi, mj, msum);
        // Each disc by its share of the inverse mass; applied after the pass.
        var depth = (rs - d) / msum;
        MarkCorrected(i);
        MarkCorrected(j);
        corrX[i] -= depth * mi * px;
        corrY[i] -= depth * mi * py;
        corrX[j] += depth * mj * px;
        corrY[j] += depth * mj * py;
    }

    /// <summary>The impulse of a contact along n, where the normal speed vn of j relative to i is negative.</summary>
    private void Bounce2(int i, int j, float nx, float ny, float rvx, float rvy, float vn, float mi, float mj, float msum)
    {
        var e = SurfaceMix.Bounciness(Bounce[i], Bounce[j]);
        var jn = -(1f + e) * vn / msum;
        VX[i] -= jn * mi * nx;
        VY[i] -= jn * mi * ny;
        VX[j] += jn * mj * nx;
        VY[j] += jn * mj * ny;
        var mu = SurfaceMix.Friction(Friction[i], Friction[j]);
        if (mu > 0f)
        {
            var tx = rvx - vn * nx;
            var ty = rvy - vn * ny;
            var tl = MathF.Sqrt(tx * tx + ty * ty);
            if (tl > 0f)
            {
                var jt = MathF.Min(mu * jn, tl / msum);
                VX[i] += jt * mi * tx / tl;
                VY[i] += jt * mi * ty / tl;
                VX[j] -= jt * mj * tx / tl;
                VY[j] -= jt * mj * ty / tl;
            }
        }
    }

    /// <summary>
    /// Applies the overlap corrections of the pass. A correction never carries a disc into a box: near
    /// boxes it stops at the surface and keeps only its part along it.
    /// </summary>
    private void ApplyCorrections(float tau)
    {
        // Each disc's correction moves only that disc, so the discs can be visited in any order: only
        // those given one in the pass are.
        for (var k = 0; k < correctedCount; k++)
        {
            var i = corrected[k];
            isCorrected[i] = false;
            var cx = corrX[i];
            var cy = corrY[i];
            if (cx == 0f && cy == 0f) continue;
            corrX[i] = 0f;
            corrY[i] = 0f;
            // Many neighbours pressing at once could add up to a jump; a crowd settles over a few steps instead.
            var length2 = cx * cx + cy * cy;
            if (length2 > maxCorrection * maxCorrection)
            {
                var scale = maxCorrection / MathF.Sqrt(length2);
                cx *= scale;
                cy *= scale;
            }
            var c = CellOf(X[i], Y[i]);
            if (boxCellStart[c] == boxCellStart[c + 1])
            {
                X[i] += cx;
                Y[i] += cy;
            }
            else
            {
                ShiftAmongBoxes(i, cx, cy, tau, boxCellStart[c], boxCellStart[c + 1]);
            }
        }
        correctedCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkCorrected(int i)
    {
        if (isCorrected[i]) return;
        isCorrected[i] = true;
        corrected[correctedCount++] = i;
    }

    private void ShiftAmongBoxes(int i, float sx, float sy, float tau, int first, int end)
    {
        var x = X[i];
        var y = Y[i];
        var r = R[i];
        var layerMask = meets[Layer[i]];
        var remaining = 1f;
        for (var attempt = 0; attempt < 3 && remaining > 0f; attempt++)
        {
            var best = FirstBoxMet(i, ref x, ref y, r, layerMask, tau, sx, sy, ownMotion: false, boxCells, first, end, remaining, out var bestT, out var bnx, out var bny);
            if (best < 0)
            {
                x += sx * remaining;
                y += sy * remaining;
                break;
            }
            x += sx * bestT;
            y += sy * bestT;
            remaining -= bestT;
            Touch(i, best, bnx, bny, VX[i] - ux[best], VY[i] - uy[best]);
            // Keep the part of the shift along the surface.
            var into = sx * bnx + sy * bny;
            sx -= into * bnx;
            sy -= into * bny;
        }
        X[i] = x;
        Y[i] = y;
    }

    /// <summary>A disc touches a box; (nx, ny) points from the box to the disc, (wx, wy) is the disc's velocity relative to the box.</summary>
    private void Touch(int i, int b, float nx, float ny, float wx, float wy)
    {
        var disc = Id[i];
        var box = BId[b];
        if (!touching.Add(ContactPairSet.KeyOf(disc, box))) return;
        if (touchedBefore.Contains(ContactPairSet.KeyOf(disc, box))) return;
        var discFirst = world.stampOf[disc] < world.stampOf[box];
        // From A towards B, and B's velocity minus A's.
        var sign = discFirst ? -1f : 1f;
        AddBegin(discFirst ? disc : box, discFirst ? box : disc, sign * nx, sign * ny, sign * wx, sign * wy);
    }

    /// <summary>Two discs touch; (nx, ny) points from i to j, (rvx, rvy) is j's velocity minus i's.</summary>
    private void TouchDiscs(int i, int j, float nx, float ny, float rvx, float rvy)
    {
        var a = Id[i];
        var b = Id[j];
        var key = ContactPairSet.KeyOf(a, b);
        if (!touching.Add(key)) return;
        if (touchedBefore.Contains(key)) return;
        var iFirst = world.stampOf[a] < world.stampOf[b];
        var sign = iFirst ? 1f : -1f;
        AddBegin(iFirst ? a : b, iFirst ? b : a, sign * nx, sign * ny, sign * rvx, sign * rvy);
    }

    private void AddBegin(int a, int b, float nx, float ny, float rvx, float rvy)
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
        beginStampA[BeginCount] = world.stampOf[a];
        beginStampB[BeginCount] = world.stampOf[b];
        begins[BeginCount++] = new ContactBegin(a, b, new System.Numerics.Vector2(nx, ny), new System.Numerics.Vector2(rvx, rvy));
    }

    private void GrowDiscs(int capacity)
    {
        Array.Resize(ref X, capacity); Array.Resize(ref Y, capacity); Array.Resize(ref VX, capacity); Array.Resize(ref VY, capacity);
        Array.Resize(ref R, capacity); Array.Resize(ref InvMass, capacity); Array.Resize(ref Bounce, capacity); Array.Resize(ref Friction, capacity);
        Array.Resize(ref Id, capacity); Array.Resize(ref Layer, capacity); Array.Resize(ref Motion, capacity);
        x2 = new float[capacity]; y2 = new float[capacity]; vx2 = new float[capacity]; vy2 = new float[capacity];
        r2 = new float[capacity]; invMass2 = new float[capacity]; bounce2 = new float[capacity]; friction2 = new float[capacity];
        id2 = new int[capacity]; layer2 = new int[capacity]; motion2 = new CollisionMotion[capacity];
        corrX = new float[capacity]; corrY = new float[capacity];
        corrected = new int[capacity]; isCorrected = new bool[capacity];
        sortedX = new float[capacity]; sortedY = new float[capacity]; sortedR = new float[capacity]; cellOfDisc = new int[capacity]; order = new int[capacity];
    }

    private void GrowBoxes(int capacity)
    {
        Array.Resize(ref BX, capacity); Array.Resize(ref BY, capacity); Array.Resize(ref PX, capacity); Array.Resize(ref PY, capacity);
        Array.Resize(ref HX, capacity); Array.Resize(ref HY, capacity); Array.Resize(ref BVX, capacity); Array.Resize(ref BVY, capacity);
        Array.Resize(ref BBounce, capacity); Array.Resize(ref BFriction, capacity); Array.Resize(ref BId, capacity); Array.Resize(ref BLayer, capacity);
        Array.Resize(ref ux, capacity); Array.Resize(ref uy, capacity);
        allBoxes = new int[capacity];
        for (var b = 0; b < capacity; b++) allBoxes[b] = b;
    }
}
