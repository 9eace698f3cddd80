namespace Engine.Physics2D;

/// <summary>
/// Discs against boxes: each disc's own motion through a sub-step, and each overlap correction, follow
/// the exact path and stop or turn at the first box they meet (<see cref="DiscBoxSweep"/>), so no speed
/// and no push carries a disc through a box.
/// </summary>
internal sealed partial class CollisionGroup
{
    private void MoveDiscs(float h, float tau)
    {
        var n = DiscCount;
        // The arrays as they are now: moving among boxes changes values, never the arrays.
        var xs = Discs.X.Data.AsSpan(0, n);
        var ys = Discs.Y.Data.AsSpan(0, n);
        var vxs = Discs.VX.Data.AsSpan(0, n);
        var vys = Discs.VY.Data.AsSpan(0, n);
        var motions = Discs.Motion.Data.AsSpan(0, n);
        var firstBox = boxCellStart;
        for (var i = 0; i < xs.Length; i++)
        {
            var motion = motions[i];
            if (motion == CollisionMotion.Static) continue;
            var vx = vxs[i];
            var vy = vys[i];
            if (motion == CollisionMotion.Kinematic)
            {
                xs[i] += vx * h;
                ys[i] += vy * h;
                continue;
            }
            // Bounces between discs can speed one up beyond what the box map was drawn for; such a disc tries every box.
            if (vx * vx + vy * vy > mappedSpeedSquared)
            {
                MoveAmongBoxes(i, h, tau, allBoxes, 0, BoxCount);
                continue;
            }
            var c = CellOf(xs[i], ys[i]);
            var first = firstBox[c];
            var end = firstBox[c + 1];
            if (first == end)
            {
                xs[i] += vx * h;
                ys[i] += vy * h;
            }
            else
            {
                MoveAmongBoxes(i, h, tau, boxCells, first, end);
            }
        }
    }

    /// <summary>
    /// Moves a dynamic disc for <paramref name="span"/> seconds from time <paramref name="tau"/> of the step,
    /// bouncing off the boxes it meets on the way (boxes move with their own velocities meanwhile).
    /// </summary>
    private void MoveAmongBoxes(int i, float span, float tau, int[] boxes, int first, int end)
    {
        var d = Discs;
        var box = Boxes;
        var x = d.X[i];
        var y = d.Y[i];
        var vx = d.VX[i];
        var vy = d.VY[i];
        var r = d.Radius[i];
        var layerMask = meets[d.Layer[i]];
        var remaining = span;
        for (var bounce = 0; bounce <= PhysicsTuning.MaxBounces; bounce++)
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
            // The disc's velocity relative to the box, and its part along the box's normal.
            var rwx = vx - box.SweepVX[best];
            var rwy = vy - box.SweepVY[best];
            Touch(i, best, bnx, bny, rwx, rwy);
            var wn = rwx * bnx + rwy * bny;
            if (wn < 0f)
            {
                var e = SurfaceMix.Bounciness(d.Surface[i].Bounciness, box.Bounciness[best]);
                var mu = SurfaceMix.Friction(d.Surface[i].Friction, box.Friction[best]);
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
        d.X[i] = x;
        d.Y[i] = y;
        d.VX[i] = vx;
        d.VY[i] = vy;
    }

    /// <summary>
    /// Shifts a disc by its overlap correction (sx, sy), stopping at the first box in the way and keeping
    /// only the part of the shift along its surface, for a few boxes.
    /// </summary>
    private void ShiftAmongBoxes(int i, float sx, float sy, float tau, int first, int end)
    {
        var d = Discs;
        var x = d.X[i];
        var y = d.Y[i];
        var r = d.Radius[i];
        var layerMask = meets[d.Layer[i]];
        var remaining = 1f;
        for (var attempt = 0; attempt < PhysicsTuning.MaxCorrectionSlides && remaining > 0f; attempt++)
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
            Touch(i, best, bnx, bny, d.VX[i] - Boxes.SweepVX[best], d.VY[i] - Boxes.SweepVY[best]);
            // Keep the part of the shift along the surface.
            var into = sx * bnx + sy * bny;
            sx -= into * bnx;
            sy -= into * bny;
        }
        d.X[i] = x;
        d.Y[i] = y;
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
        var box = Boxes;
        var best = -1;
        bestT = limit;
        bnx = 0f;
        bny = 0f;
        for (var k = first; k < end; k++)
        {
            var b = boxes[k];
            if ((layerMask & (1u << box.Layer[b])) == 0) continue;
            // The disc relative to the box where it is at time tau, and its motion relative to the box.
            var qx = x - (box.StartX[b] + box.SweepVX[b] * tau);
            var qy = y - (box.StartY[b] + box.SweepVY[b] * tau);
            var wx = ownMotion ? mx - box.SweepVX[b] : mx;
            var wy = ownMotion ? my - box.SweepVY[b] : my;
            var sd = DiscBoxSweep.Distance(qx, qy, r, box.HalfWidth[b], box.HalfHeight[b], out var nx, out var ny);
            if (sd <= PhysicsTuning.ContactSkin)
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
            if (DiscBoxSweep.TimeOfImpact(qx, qy, wx, wy, r, box.HalfWidth[b], box.HalfHeight[b], bestT, out var t, out nx, out ny) && (best < 0 || t < bestT))
            {
                best = b;
                bestT = t;
                bnx = nx;
                bny = ny;
            }
        }
        return best;
    }
}
