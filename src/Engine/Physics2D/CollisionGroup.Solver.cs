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
        var vxs = Discs.VX.Data;
        var vys = Discs.VY.Data;
        var bounciness = Discs.Bounciness.Data;
        var friction = Discs.Friction.Data;
        var e = SurfaceMix.Bounciness(bounciness[i], bounciness[j]);
        var jn = -(1f + e) * vn / massSum;
        vxs[i] -= jn * mi * nx;
        vys[i] -= jn * mi * ny;
        vxs[j] += jn * mj * nx;
        vys[j] += jn * mj * ny;
        var mu = SurfaceMix.Friction(friction[i], friction[j]);
        if (mu > 0f)
        {
            // The tangential part of the relative velocity, and the friction impulse against it.
            var tx = rvx - vn * nx;
            var ty = rvy - vn * ny;
            var tl = MathF.Sqrt(tx * tx + ty * ty);
            if (tl > 0f)
            {
                var jt = MathF.Min(mu * jn, tl / massSum);
                vxs[i] += jt * mi * tx / tl;
                vys[i] += jt * mi * ty / tl;
                vxs[j] -= jt * mj * tx / tl;
                vys[j] -= jt * mj * ty / tl;
            }
        }
    }

    /// <summary>
    /// Bounces two discs that met <paramref name="ago"/> seconds back, and corrects their positions as if
    /// they had gone on from the meeting point with their new velocities.
    /// </summary>
    private void BounceSinceMeeting(int i, int j, float nx, float ny, float rvx, float rvy, float vn, float mi, float mj, float massSum, float ago)
    {
        var d = Discs;
        var oldVxI = d.VX[i];
        var oldVyI = d.VY[i];
        var oldVxJ = d.VX[j];
        var oldVyJ = d.VY[j];
        BouncePair(i, j, nx, ny, rvx, rvy, vn, mi, mj, massSum);
        MarkCorrected(i);
        MarkCorrected(j);
        var cx = scratch.CorrectionX.Data;
        var cy = scratch.CorrectionY.Data;
        cx[i] += (d.VX[i] - oldVxI) * ago;
        cy[i] += (d.VY[i] - oldVyI) * ago;
        cx[j] += (d.VX[j] - oldVxJ) * ago;
        cy[j] += (d.VY[j] - oldVyJ) * ago;
    }

    /// <summary>Parts two discs overlapping by <paramref name="overlap"/> along (px, py), each by its share of the inverse mass.</summary>
    private void Separate(int i, int j, float px, float py, float overlap, float mi, float mj, float massSum)
    {
        var depth = overlap / massSum;
        MarkCorrected(i);
        MarkCorrected(j);
        var cx = scratch.CorrectionX.Data;
        var cy = scratch.CorrectionY.Data;
        cx[i] -= depth * mi * px;
        cy[i] -= depth * mi * py;
        cx[j] += depth * mj * px;
        cy[j] += depth * mj * py;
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
        var isCorrected = scratch.IsCorrected.Data;
        var correctionX = scratch.CorrectionX.Data;
        var correctionY = scratch.CorrectionY.Data;
        // Each disc's correction moves only that disc, so the discs can be visited in any order: only
        // those given one in the pass are.
        for (var k = 0; k < correctedCount; k++)
        {
            var i = corrected[k];
            isCorrected[i] = false;
            var cx = correctionX[i];
            var cy = correctionY[i];
            if (cx == 0f && cy == 0f) continue;
            correctionX[i] = 0f;
            correctionY[i] = 0f;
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

    private void MarkCorrected(int i)
    {
        var isCorrected = scratch.IsCorrected.Data;
        if (isCorrected[i]) return;
        isCorrected[i] = true;
        scratch.Corrected.Data[correctedCount++] = i;
    }
}
