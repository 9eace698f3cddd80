using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Runtime.InteropServices;

namespace Engine.Physics2D;

/// <summary>
/// The broad phase: a uniform grid over the discs, rebuilt every step; the boxes each cell may meet; the
/// counting sort of the discs into cells; and the pair search, which hands every pair of discs close
/// enough to touch to the narrow phase once.
/// </summary>
internal sealed partial class CollisionGroup
{
    private readonly DiscStepScratch scratch;

    // The grid of the current step: its corner, cells per world unit, size in cells. Each row has one more
    // cell than the grid is wide, and there is one more row than it is high: those cells stay empty, so a
    // cell's neighbours to the right and below are found without asking whether it lies on an edge.
    private float gridMinX, gridMinY, invCell;
    private int gridW, gridH, gridStride;
    // Per cell c, the discs of the cell are order[cellStart[c]..cellStart[c + 1]) after the sort.
    private int[] cellStart = new int[2];
    private int[] cellCursor = new int[1];
    // Per cell c, the boxes a disc in it could meet are boxCells[boxCellStart[c]..boxCellStart[c + 1]).
    private int[] boxCellStart = new int[2];
    private int[] boxCells = new int[16];
    // Every box's slot, for a disc too fast for the map.
    private int[] allBoxes = new int[4];
    // Most a correction moves a disc in one pass; the square of the speed the box map was drawn for.
    private float maxCorrection, mappedSpeedSquared;

    private void BuildGrid(float minX, float minY, float maxX, float maxY, float maxR, float substepTravel, float h, float dt)
    {
        // Cell coordinates are clamped, so a disc that moves beyond the grid during the step still meets
        // its neighbours and the boxes near it (both sit in the same edge cells); the grid need not
        // reach as far as the discs could go.
        var margin = 2f * maxR + PhysicsTuning.ContactSkin;
        minX -= margin;
        minY -= margin;
        maxX += margin;
        maxY += margin;
        var spanX = maxX - minX;
        var spanY = maxY - minY;
        // At least one disc across, so that touching discs are in neighbouring cells; in a sparse crowd
        // about one disc per cell, as checking a few more pairs is cheaper than visiting empty cells.
        var cell = MathF.Max(MathF.Max(2f * maxR, PhysicsTuning.MinCellSide), PhysicsTuning.CellSpacing * MathF.Sqrt(spanX * spanY / DiscCount));
        // A disc flung far from the others must not make the grid huge: beyond a few cells per disc, cells grow.
        var maxCells = PhysicsTuning.MaxCellsPerDisc * DiscCount + PhysicsTuning.SpareCells;
        if ((double)(spanX / cell + 1) * (spanY / cell + 1) > maxCells)
            cell = MathF.Max(cell, (float)Math.Sqrt(spanX * (double)spanY / (maxCells * PhysicsTuning.GrownGridFill)));
        gridW = Math.Max(1, (int)(spanX / cell) + 1);
        gridH = Math.Max(1, (int)(spanY / cell) + 1);
        while ((long)gridW * gridH > maxCells * PhysicsTuning.GridCapSlack)
        {
            cell *= PhysicsTuning.CellGrowth;
            gridW = Math.Max(1, (int)(spanX / cell) + 1);
            gridH = Math.Max(1, (int)(spanY / cell) + 1);
        }
        gridMinX = minX;
        gridMinY = minY;
        invCell = 1f / cell;
        gridStride = gridW + 1;
        var cells = PaddedCells;
        if (cellStart.Length < cells + 2) cellStart = new int[(cells + 2) * 2];
        if (cellCursor.Length < cells + 1) cellCursor = new int[(cells + 1) * 2];
        if (boxCellStart.Length < cells + 2) boxCellStart = new int[(cells + 2) * 2];
        maxCorrection = maxR;
        // Bounces between discs speed some of them up within the step; the map is drawn with headroom for
        // that, so that few discs fall back to trying every box. A map drawn wider only adds boxes that a
        // disc cannot reach, so it changes no result.
        var mappedTravel = MathF.Max(PhysicsTuning.MappedSpeedHeadroom * substepTravel, maxCorrection);
        var mappedSpeed = mappedTravel / h;
        mappedSpeedSquared = mappedSpeed * mappedSpeed;
        MapBoxes(cells, maxR + mappedTravel + PhysicsTuning.ContactSkin, dt);
    }

    /// <summary>For every cell, the boxes a disc starting in it could touch during a sub-step.</summary>
    private void MapBoxes(int cells, float reach, float dt)
    {
        var box = Boxes;
        Array.Clear(boxCellStart, 0, cells + 2);
        var total = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var b = 0; b < BoxCount; b++)
            {
                var ex = box.HalfWidth[b] + reach;
                var ey = box.HalfHeight[b] + reach;
                var x0 = MathF.Min(box.StartX[b], box.StartX[b] + box.SweepVX[b] * dt) - ex;
                var x1 = MathF.Max(box.StartX[b], box.StartX[b] + box.SweepVX[b] * dt) + ex;
                var y0 = MathF.Min(box.StartY[b], box.StartY[b] + box.SweepVY[b] * dt) - ey;
                var y1 = MathF.Max(box.StartY[b], box.StartY[b] + box.SweepVY[b] * dt) + ey;
                var cx0 = CellCoordinate(x0, gridMinX, gridW);
                var cx1 = CellCoordinate(x1, gridMinX, gridW);
                var cy0 = CellCoordinate(y0, gridMinY, gridH);
                var cy1 = CellCoordinate(y1, gridMinY, gridH);
                for (var cy = cy0; cy <= cy1; cy++)
                {
                    for (var cx = cx0; cx <= cx1; cx++)
                    {
                        var c = cy * gridStride + cx;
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
    private int CellOf(float x, float y) => CellCoordinate(y, gridMinY, gridH) * gridStride + CellCoordinate(x, gridMinX, gridW);

    /// <summary>The cells of the grid with the empty column and row that pad it.</summary>
    private int PaddedCells => gridStride * (gridH + 1);

    /// <summary>
    /// Sorts the discs by cell and, within a cell, by their rank (their place in the order of the last
    /// renumbering). The order within a cell is what the pair search's results depend on; the rank keeps
    /// it the same however the arrays happen to lie. A large crowd's arrays are moved into that order
    /// at the first sub-step of every step, so that the pair search reads neighbours in space from
    /// neighbouring memory (a disc moves about a radius in a sub-step, so the order of the step's start
    /// stays close enough for its other sub-steps); a smaller one's, whose arrays sit in the cache anyway,
    /// only when <paramref name="rearrange"/> (every few steps). In between the pair search reads copies
    /// of positions and radii in cell order.
    /// </summary>
    private void SortIntoCells(bool rearrange, bool firstSubstep)
    {
        var cells = PaddedCells;
        var n = DiscCount;
        // Read without bounds checks: every cell index comes from CellOf, which clamps it into the grid,
        // and every slot is below the disc count.
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cellStart);
        ref var cursor = ref MemoryMarshal.GetArrayDataReference(cellCursor);
        ref var cellOf = ref MemoryMarshal.GetArrayDataReference(scratch.CellOf.Data);
        ref var xs = ref MemoryMarshal.GetArrayDataReference(Discs.X.Data);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(Discs.Y.Data);
        ref var rank = ref MemoryMarshal.GetArrayDataReference(Discs.Rank.Data);
        Array.Clear(cellStart, 0, cells + 2);
        // Whether the ranks never fall from one slot to the next (so after every renumbering, until the
        // arrays move): the counting sort below keeps slot order within a cell, which is then rank order.
        var ranksAscend = true;
        var previousRank = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            var c = CellOf(Unsafe.Add(ref xs, i), Unsafe.Add(ref ys, i));
            Unsafe.Add(ref cellOf, i) = c;
            Unsafe.Add(ref starts, c + 1)++;
            var r = Unsafe.Add(ref rank, i);
            ranksAscend &= r >= previousRank;
            previousRank = r;
        }
        var run = 0;
        for (var c = 0; c < cells; c++)
        {
            Unsafe.Add(ref cursor, c) = run;
            run += Unsafe.Add(ref starts, c + 1);
            Unsafe.Add(ref starts, c + 1) = run;
        }
        Unsafe.Add(ref starts, cells + 1) = run;
        var order = scratch.Order.Data;
        ref var ord = ref MemoryMarshal.GetArrayDataReference(order);
        ref var sortedCell = ref MemoryMarshal.GetArrayDataReference(scratch.SortedCell.Data);
        for (var i = 0; i < n; i++)
        {
            var c = Unsafe.Add(ref cellOf, i);
            var k = Unsafe.Add(ref cursor, c)++;
            Unsafe.Add(ref ord, k) = i;
            Unsafe.Add(ref sortedCell, k) = c;
        }
        // Within a cell, by rank. The arrays lie in the order of the last sub-step, so most cells are in
        // order already and the rest hold a few discs: an insertion sort, needless when the ranks ascend
        // with the slots (the sort only moves a disc past a strictly higher rank). It runs as one pass over
        // the sorted discs, each moved back no further than its cell's start (a cell's first disc stays),
        // which does what a pass per cell does without a loop per cell whose length cannot be foreseen.
        if (!ranksAscend)
        {
            for (var k = 1; k < n; k++)
            {
                var s = Unsafe.Add(ref starts, Unsafe.Add(ref sortedCell, k));
                var slot = Unsafe.Add(ref ord, k);
                var r = Unsafe.Add(ref rank, slot);
                var m = k - 1;
                if ((m >= s) & (Unsafe.Add(ref rank, Unsafe.Add(ref ord, m)) > r))
                {
                    while (m >= s && Unsafe.Add(ref rank, Unsafe.Add(ref ord, m)) > r)
                    {
                        Unsafe.Add(ref ord, m + 1) = Unsafe.Add(ref ord, m);
                        m--;
                    }
                    Unsafe.Add(ref ord, m + 1) = slot;
                }
            }
        }
        if (rearrange || (firstSubstep && n >= PhysicsTuning.MoveArraysEveryStepFrom))
        {
            Discs.Slots.Permute(order);
            slotsMoved = true;
            rankSlotsValid = false;
            if (identity.Length < n)
            {
                identity = new int[Discs.Slots.Capacity];
                for (var k = 0; k < identity.Length; k++) identity[k] = k;
            }
            pairOrder = identity;
            pairX = Discs.X.Data;
            pairY = Discs.Y.Data;
            pairRadius = Discs.Radius.Data;
            return;
        }
        ref var rs = ref MemoryMarshal.GetArrayDataReference(Discs.Radius.Data);
        ref var sx = ref MemoryMarshal.GetArrayDataReference(scratch.SortedX.Data);
        ref var sy = ref MemoryMarshal.GetArrayDataReference(scratch.SortedY.Data);
        ref var sr = ref MemoryMarshal.GetArrayDataReference(scratch.SortedRadius.Data);
        for (var k = 0; k < n; k++)
        {
            var i = Unsafe.Add(ref ord, k);
            Unsafe.Add(ref sx, k) = Unsafe.Add(ref xs, i);
            Unsafe.Add(ref sy, k) = Unsafe.Add(ref ys, i);
            Unsafe.Add(ref sr, k) = Unsafe.Add(ref rs, i);
        }
        pairOrder = order;
        pairX = scratch.SortedX.Data;
        pairY = scratch.SortedY.Data;
        pairRadius = scratch.SortedRadius.Data;
    }

    // What the pair search reads: positions and radii in cell order, and the slot of each.
    private int[] pairOrder = [];
    private float[] pairX = [], pairY = [], pairRadius = [];
    private int[] identity = [];

    // Whether the discs have moved to other slots since the world's table of slots was last written.
    private bool slotsMoved;

    /// <summary>Writes every disc's slot into the world's table, after the step has moved them.</summary>
    private void PublishSlots()
    {
        if (!slotsMoved) return;
        slotsMoved = false;
        rankSlotsValid = false;
        var slots = world.slotOf;
        var ids = Discs.Id.Data;
        for (var s = 0; s < DiscCount; s++) slots[CollisionWorld.IndexOf(ids[s])] = s;
    }

    /// <summary>
    /// Renumbers the ranks in the order the discs lie in now (cell order), as every few steps: the order
    /// within cells then follows where the discs were, not when they came.
    /// </summary>
    private void Renumber()
    {
        var rank = Discs.Rank.Data;
        for (var s = 0; s < DiscCount; s++) rank[s] = s;
    }

    /// <summary>
    /// Every pair of discs once: each disc, in cell order, against the later discs of its cell and the
    /// next cell of its row, and the three cells of the row below, which lie next to each other in memory.
    /// The padding column and row are empty, so an edge cell's missing neighbours add nothing.
    /// </summary>
    private void ResolvePairs()
    {
        var n = DiscCount;
        var stride = gridStride;
        // The hot loop of the engine: indices come from the sort, so they are in range by construction
        // (a disc's cell is a real one, so its neighbours' starts are within the padded grid) and the
        // loop reads the arrays without bounds checks.
        ref var starts = ref MemoryMarshal.GetArrayDataReference(cellStart);
        ref var cellOfSorted = ref MemoryMarshal.GetArrayDataReference(scratch.SortedCell.Data);
        ref var ord = ref MemoryMarshal.GetArrayDataReference(pairOrder);
        ref var xs = ref MemoryMarshal.GetArrayDataReference(pairX);
        ref var ys = ref MemoryMarshal.GetArrayDataReference(pairY);
        ref var radii = ref MemoryMarshal.GetArrayDataReference(pairRadius);
        // How far the wide test may read: every array holds at least this many values.
        var limit = Math.Min(pairX.Length, Math.Min(pairY.Length, pairRadius.Length));
        var hint = Sse.IsSupported && n >= PhysicsTuning.HintContactStateFrom;
        var lastHinted = n - HintedDiscs;
        for (var k = 0; k < n; k++)
        {
            var c = Unsafe.Add(ref cellOfSorted, k);
            var rightEnd = Unsafe.Add(ref starts, c + 2);
            var belowStart = Unsafe.Add(ref starts, c + stride - 1);
            var belowEnd = Unsafe.Add(ref starts, c + stride + 2);
            if (hint && (k & (HintedDiscs - 1)) == 0)
            {
                // The pairs met next lie along this row and the row below: ask for the state the narrow
                // phase will read there, a stretch of discs at a time, before the pair search gets there.
                HintContactState(Unsafe.Add(ref ord, Math.Min(k + PhysicsTuning.HintAhead, lastHinted)));
                HintContactState(Unsafe.Add(ref ord, Math.Min(belowStart + PhysicsTuning.HintAhead, lastHinted)));
            }
            var xi = Unsafe.Add(ref xs, k);
            var yi = Unsafe.Add(ref ys, k);
            var ri = Unsafe.Add(ref radii, k);
            ScanRange(ref xs, ref ys, ref radii, ref ord, limit, k, xi, yi, ri, k + 1, rightEnd);
            ScanRange(ref xs, ref ys, ref radii, ref ord, limit, k, xi, yi, ri, belowStart, belowEnd);
        }
    }

    // Discs whose contact state one hint asks for: a cache line of a four-byte array.
    private const int HintedDiscs = 16;

    /// <summary>
    /// Asks the processor to start loading what the narrow phase and the solver read of the discs in
    /// slots [slot, slot + 16): a large crowd's arrays are beyond the cache, and a touching pair reads a
    /// dozen of them, each a wait of its own. Only a hint: it reads nothing and changes no result.
    /// </summary>
    private unsafe void HintContactState(int slot)
    {
        var d = Discs;
        Hint(d.VX.Data, slot);
        Hint(d.VY.Data, slot);
        var surfaces = d.Surface.Data;
        var corrections = scratch.Correction.Data;
        for (var q = 0; q < HintedDiscs; q += 4)
        {
            Hint(surfaces, slot + q);
            Hint(corrections, slot + q);
        }
        Hint(d.Id.Data, slot);
        Hint(d.Stamp.Data, slot);
        Hint(d.Stamp.Data, slot + 8);
        var now = d.PartnersNow.Data;
        var before = d.PartnersBefore.Data;
        for (var q = 0; q < HintedDiscs; q += 4)
        {
            Hint(now, slot + q);
            Hint(before, slot + q);
        }
        Hint(d.PartnerCountNow.Data, slot);
        Hint(d.PartnerCountBefore.Data, slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Hint<T>(T[] array, int slot) => Sse.Prefetch0(Unsafe.AsPointer(ref At(array, slot)));

    /// <summary>
    /// Disc k against the discs [from, to) in cell order, each touching one handed to the narrow phase in
    /// that order. Eight candidates are tested at once while the arrays hold eight more values (lanes past
    /// the range are masked off): a cell's neighbours are a handful, so one wide test replaces a loop whose
    /// trip count the processor cannot guess. A hit is recomputed with the same single-precision operations,
    /// so the narrow phase sees the same numbers as from the plain loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScanRange(ref float xs, ref float ys, ref float radii, ref int ord, int limit, int k, float xi, float yi, float ri, int from, int to)
    {
        var m = from;
        if (Vector256.IsHardwareAccelerated)
        {
            var wxi = Vector256.Create(xi);
            var wyi = Vector256.Create(yi);
            var wri = Vector256.Create(ri);
            var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            for (; m < to && m <= limit - Vector256<float>.Count; m += Vector256<float>.Count)
            {
                var dx = Vector256.LoadUnsafe(ref xs, (nuint)m) - wxi;
                var dy = Vector256.LoadUnsafe(ref ys, (nuint)m) - wyi;
                var radiusSum = Vector256.LoadUnsafe(ref radii, (nuint)m) + wri;
                var distanceSquared = dx * dx + dy * dy;
                var hit = Vector256.LessThan(distanceSquared, radiusSum * radiusSum).AsInt32() & Vector256.LessThan(lane, Vector256.Create(to - m));
                var bits = hit.ExtractMostSignificantBits();
                while (bits != 0)
                {
                    var j = m + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    TouchingAt(ref xs, ref ys, ref radii, ref ord, k, j, xi, yi, ri);
                }
            }
        }
        for (; m < to; m++)
        {
            var dx = Unsafe.Add(ref xs, m) - xi;
            var dy = Unsafe.Add(ref ys, m) - yi;
            var radiusSum = ri + Unsafe.Add(ref radii, m);
            var distanceSquared = dx * dx + dy * dy;
            if (distanceSquared < radiusSum * radiusSum) Touching(Unsafe.Add(ref ord, k), Unsafe.Add(ref ord, m), dx, dy, distanceSquared, radiusSum);
        }
    }

    private void TouchingAt(ref float xs, ref float ys, ref float radii, ref int ord, int k, int m, float xi, float yi, float ri)
    {
        var dx = Unsafe.Add(ref xs, m) - xi;
        var dy = Unsafe.Add(ref ys, m) - yi;
        var radiusSum = ri + Unsafe.Add(ref radii, m);
        var distanceSquared = dx * dx + dy * dy;
        Touching(Unsafe.Add(ref ord, k), Unsafe.Add(ref ord, m), dx, dy, distanceSquared, radiusSum);
    }
}

/// <summary>The per-disc work arrays of a step: they grow with the discs and hold nothing between steps.</summary>
internal sealed class DiscStepScratch(SlotColumns slots)
{
    /// <summary>The overlap correction each disc has gathered in the current pass, and whether it has one.</summary>
    public readonly SlotColumn<PendingCorrection> Correction = slots.Scratch<PendingCorrection>();

    /// <summary>The discs given a correction in the current pass, each once.</summary>
    public readonly SlotColumn<int> Corrected = slots.Scratch<int>();

    /// <summary>The cell each disc is in, and the discs in cell order: Order[k] is the slot of the k-th.</summary>
    public readonly SlotColumn<int> CellOf = slots.Scratch<int>(), Order = slots.Scratch<int>();

    /// <summary>The cell of the k-th disc in cell order.</summary>
    public readonly SlotColumn<int> SortedCell = slots.Scratch<int>();

    /// <summary>Positions and radii copied in cell order, for the pair search while the arrays are not in that order.</summary>
    public readonly SlotColumn<float> SortedX = slots.Scratch<float>(), SortedY = slots.Scratch<float>(), SortedRadius = slots.Scratch<float>();
}

/// <summary>An overlap correction gathered for one disc in a pass, and whether the disc is in the pass's list.</summary>
internal struct PendingCorrection
{
    public float X;
    public float Y;
    public bool Marked;
}
