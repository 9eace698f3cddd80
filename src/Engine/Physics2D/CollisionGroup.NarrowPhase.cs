namespace Engine.Physics2D;

/// <summary>
/// The narrow phase for two discs the pair search found overlapping: whether their layers meet, when
/// within the sub-step they met and along which normal; the solver then bounces and separates them.
/// </summary>
internal sealed partial class CollisionGroup
{
    /// <summary>
    /// Discs i and j overlap: (dx, dy) runs from i's centre to j's, distanceSquared is its length squared and
    /// <paramref name="radiusSum"/> the sum of their radii.
    /// </summary>
    private void Touching(int i, int j, float dx, float dy, float distanceSquared, float radiusSum)
    {
        if (!allMeet && (meets[Discs.Layer.Data[i]] & (1u << Discs.Layer.Data[j])) == 0) return;
        var surfaces = Discs.Surface.Data;
        var mi = At(surfaces, i).InverseMass;
        var mj = At(surfaces, j).InverseMass;
        var massSum = mi + mj;
        if (massSum == 0f) return;
        Collide(i, j, dx, dy, distanceSquared, radiusSum, mi, mj, massSum);
    }

    /// <summary>
    /// Finds where two overlapping discs met. If they came together within this sub-step, they bounce at
    /// the meeting point and go on from there (the solver turns that into a correction of position);
    /// otherwise they were overlapping already and are bounced and parted along the line of centres.
    /// </summary>
    private void Collide(int i, int j, float dx, float dy, float distanceSquared, float radiusSum, float mi, float mj, float massSum)
    {
        var vxs = Discs.VX.Data;
        var vys = Discs.VY.Data;
        var rvx = At(vxs, j) - At(vxs, i);
        var rvy = At(vys, j) - At(vys, i);
        var a = rvx * rvx + rvy * rvy;
        if (a > 0f)
        {
            // How long ago the two met, moving as they do: if within this sub-step, the bounce happens
            // there and then, and both go on from the meeting point with their new velocities.
            var b = dx * rvx + dy * rvy;
            var c = distanceSquared - radiusSum * radiusSum;
            var ago = (b + MathF.Sqrt(b * b - a * c)) / a;
            if (ago > 0f && ago <= substepDuration)
            {
                // The line of centres when they met.
                var mx = dx - rvx * ago;
                var my = dy - rvy * ago;
                var ml = MathF.Sqrt(mx * mx + my * my);
                if (ml > 0f)
                {
                    var nx = mx / ml;
                    var ny = my / ml;
                    TouchDiscs(i, j, nx, ny, rvx, rvy);
                    var vn = rvx * nx + rvy * ny;
                    if (vn < 0f) BounceSinceMeeting(i, j, nx, ny, rvx, rvy, vn, mi, mj, massSum, ago);
                    return;
                }
            }
        }

        // Overlapping since before this sub-step (placed so by code, or pressed by a crowd): bounce if
        // approaching, and part them along the line of centres.
        float px, py, distance;
        if (distanceSquared > 0f)
        {
            distance = MathF.Sqrt(distanceSquared);
            px = dx / distance;
            py = dy / distance;
        }
        else
        {
            // Two centres on one point: part them along x.
            distance = 0f;
            px = 1f;
            py = 0f;
        }
        TouchDiscs(i, j, px, py, rvx, rvy);
        var approach = rvx * px + rvy * py;
        if (approach < 0f) BouncePair(i, j, px, py, rvx, rvy, approach, mi, mj, massSum);
        Separate(i, j, px, py, radiusSum - distance, mi, mj, massSum);
    }
}
