using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics2D;

/// <summary>
/// The solver: the impulse of a contact between two discs (bounciness and friction mixed by
/// <see cref="SurfaceMix"/>), and the corrections of position that separate overlapping discs, gathered
/// in the pair pass and applied after it.
/// </summary>
internal sealed partial class CollisionGroup
{
    /// <summary>The impulse of a contact along n, where the normal speed vn of j relative to i is negative.</summary>
    private void BouncePair(int i, int j, float nx, float ny, float rvx, float rvy, float vn, float mi, float mj, float massSum)
    {
        // Slots i and j are below the disc count (they come from the sort), so the values are read in place.
        var d = Discs;
        ref var vxi = ref At(d.VX.Data, i);
        ref var vyi = ref At(d.VY.Data, i);
        ref var vxj = ref At(d.VX.Data, j);
        ref var vyj = ref At(d.VY.Data, j);
        ref var si = ref At(d.Surface.Data, i);
        ref var sj = ref At(d.Surface.Data, j);
        var e = SurfaceMix.Bounciness(si.Bounciness, sj.Bounciness);
        var jn = -(1f + e) * vn / massSum;
        vxi -= jn * mi * nx;
        vyi -= jn * mi * ny;
        vxj += jn * mj * nx;
        vyj += jn * mj * ny;
        var mu = SurfaceMix.Friction(si.Friction, sj.Friction);
        if (mu > 0f)
        {
            // The tangential part of the relative velocity, and the friction impulse against it.
            var tx = rvx - vn * nx;
            var ty = rvy - vn * ny;
            var tl = MathF.Sqrt(tx * tx + ty * ty);
            if (tl > 0f)
            {
                var jt = MathF.Min(mu * jn, tl / massSum);
                vxi += jt * mi * tx / tl;
                vyi += jt * mi * ty / tl;
                vxj -= jt * mj * tx / tl;
                vyj -= jt * mj * ty / tl;
            }
        }
    }

    /// <summary>The value of a slot known to be in range, without a bounds check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref T At<T>(T[] array, int slot) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), slot);

    /// <summary>
    /// Bounces two discs that met <paramref name="ago"/> seconds back, and corrects their positions as if
    /// they had gone on from the meeting point with their new velocities.
    /// </summary>
    private void BounceSinceMeeting(int i, int j, float nx, float ny, float rvx, float rvy, float vn, float mi, float mj, float massSum, float ago)
    {
        var d = Discs;
        ref var vxi = ref At(d.VX.Data, i);
        ref var vyi = ref At(d.VY.Data, i);
        ref var vxj = ref At(d.VX.Data, j);
        ref var vyj = ref At(d.VY.Data, j);
        var oldVxI = vxi;
        var oldVyI = vyi;
        var oldVxJ = vxj;
        var oldVyJ = vyj;
        BouncePair(i, j, nx, ny, rvx, rvy, vn, mi, mj, massSum);
        ref var ci = ref MarkCorrected(i);
        ref var cj = ref MarkCorrected(j);
        ci.X += (vxi - oldVxI) * ago;
        ci.Y += (vyi - oldVyI) * ago;
        cj.X += (vxj - oldVxJ) * ago;
        cj.Y += (vyj - oldVyJ) * ago;
    }

    /// <summary>Parts two discs overlapping by <paramref name="overlap"/> along (px, py), each by its share of the inverse mass.</summary>
    private void Separate(int i, int j, float px, float py, float overlap, float mi, float mj, float massSum)
    {
        var depth = overlap / massSum;
        ref var ci = ref MarkCorrected(i);
        ref var cj = ref MarkCorrected(j);
        ci.X -= depth * mi * px;
        ci.Y -= depth * mi * py;
        cj.X += depth * mj * px;
        cj.Y += depth * mj * py;
    }

    private int correctedCount;

    /// <summary>
    /// Applies the overlap corrections of the pass. A correction never carries a disc into a box: near
    /// boxes it stops at the surface and keeps only its part along it.
    /// </summary>
    private void ApplyCorrections(float tau)
    {
        var xs = Discs.X.Data;
        var ys = Discs.Y.Data;
        var corrected = scratch.Corrected.Data;
        var corrections = scratch.Correction.Data;
        // Each disc's correction moves only that disc, so the discs can be visited in any order: only
        // those given one in the pass are.
        for (var k = 0; k < correctedCount; k++)
        {
            var i = corrected[k];
            ref var correction = ref corrections[i];
            var cx = correction.X;
            var cy = correction.Y;
            correction = default;
            if (cx == 0f && cy == 0f) continue;
            // Many neighbours pressing at once could add up to a jump; a crowd settles over a few steps instead.
            var lengthSquared = cx * cx + cy * cy;
            if (lengthSquared > maxCorrection * maxCorrection)
            {
                var scale = maxCorrection / MathF.Sqrt(lengthSquared);
                cx *= scale;
                cy *= scale;
            }
            var c = CellOf(xs[i], ys[i]);
            if (boxCellStart[c] == boxCellStart[c + 1])
            {
                xs[i] += cx;
                ys[i] += cy;
            }
            else
            {
                ShiftAmongBoxes(i, cx, cy, tau, boxCellStart[c], boxCellStart[c + 1]);
            }
        }
        correctedCount = 0;
    }

    /// <summary>The correction gathered for disc i in this pass, noting the disc as corrected the first time.</summary>
    private ref PendingCorrection MarkCorrected(int i)
    {
        ref var correction = ref At(scratch.Correction.Data, i);
        if (correction.Marked) return ref correction;
        correction.Marked = true;
        At(scratch.Corrected.Data, correctedCount++) = i;
        return ref correction;
    }
}
