using System.Runtime.CompilerServices;

namespace Engine.Physics2D;

/// <summary>
/// A disc's centre moving against an axis-aligned box, in the box's frame: the centre may not enter the
/// box grown by the disc's radius (a rectangle with rounded corners). All quantities are relative to
/// the box's centre and velocity.
/// </summary>
internal static class DiscBoxSweep
{
    /// <summary>
    /// Signed distance from a disc of radius <paramref name="r"/> at (<paramref name="qx"/>, <paramref name="qy"/>)
    /// to a box of half size (<paramref name="hx"/>, <paramref name="hy"/>), with the outward normal of the
    /// nearest feature. A centre inside the box gets the normal of the face it is least deep behind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(float qx, float qy, float r, float hx, float hy, out float nx, out float ny)
    {
        var sx = qx < 0f ? -1f : 1f;
        var sy = qy < 0f ? -1f : 1f;
        var ax = MathF.Abs(qx) - hx;
        var ay = MathF.Abs(qy) - hy;
        if (ax > 0f && ay > 0f)
        {
            var d = MathF.Sqrt(ax * ax + ay * ay);
            nx = sx * ax / d;
            ny = sy * ay / d;
            return d - r;
        }
        if (ax > ay)
        {
            nx = sx;
            ny = 0f;
            return ax - r;
        }
        nx = 0f;
        ny = sy;
        return ay - r;
    }

    /// <summary>
    /// The first time in (0, <paramref name="tMax"/>] at which a centre starting clear of the grown box
    /// at q and moving at w meets it, and the box's outward normal there; false when it does not.
    /// </summary>
    public static bool TimeOfImpact(float qx, float qy, float wx, float wy, float r, float hx, float hy, float tMax,
        out float t, out float nx, out float ny)
    {
        t = 0f;
        nx = 0f;
        ny = 0f;
        var ex = hx + r;
        var ey = hy + r;
        float enterX, exitX, enterY, exitY;
        if (wx == 0f)
        {
            if (qx < -ex || qx > ex) return false;
            enterX = float.NegativeInfinity;
            exitX = float.PositiveInfinity;
        }
        else
        {
            var inv = 1f / wx;
            var t1 = (-ex - qx) * inv;
            var t2 = (ex - qx) * inv;
            enterX = MathF.Min(t1, t2);
            exitX = MathF.Max(t1, t2);
        }
        if (wy == 0f)
        {
            if (qy < -ey || qy > ey) return false;
            enterY = float.NegativeInfinity;
            exitY = float.PositiveInfinity;
        }
        else
        {
            var inv = 1f / wy;
            var t1 = (-ey - qy) * inv;
            var t2 = (ey - qy) * inv;
            enterY = MathF.Min(t1, t2);
            exitY = MathF.Max(t1, t2);
        }
        var enter = MathF.Max(enterX, enterY);
        var exit = MathF.Min(exitX, exitY);
        if (enter > exit || exit < 0f || enter > tMax) return false;

        if (enter > 0f)
        {
            var px = qx + wx * enter;
            var py = qy + wy * enter;
            if (enterX >= enterY)
            {
                if (MathF.Abs(py) <= hy)
                {
                    t = enter;
                    nx = wx > 0f ? -1f : 1f;
                    return true;
                }
            }
            else if (MathF.Abs(px) <= hx)
            {
                t = enter;
                ny = wy > 0f ? -1f : 1f;
                return true;
            }
            return Corner(qx, qy, wx, wy, r, px < 0f ? -hx : hx, py < 0f ? -hy : hy, tMax, out t, out nx, out ny);
        }
        // Already inside the grown rectangle but clear of the rounded shape: in one of its corners.
        return Corner(qx, qy, wx, wy, r, qx < 0f ? -hx : hx, qy < 0f ? -hy : hy, tMax, out t, out nx, out ny);
    }

    private static bool Corner(float qx, float qy, float wx, float wy, float r, float cx, float cy, float tMax,
        out float t, out float nx, out float ny)
    {
        t = 0f;
        nx = 0f;
        ny = 0f;
        var mx = qx - cx;
        var my = qy - cy;
        var b = mx * wx + my * wy;
        if (b >= 0f) return false;
        var a = wx * wx + wy * wy;
        var c = mx * mx + my * my - r * r;
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        var hit = (-b - MathF.Sqrt(disc)) / a;
        if (hit > tMax) return false;
        if (hit < 0f) hit = 0f;
        t = hit;
        var hx = mx + wx * hit;
        var hy = my + wy * hit;
        var len = MathF.Sqrt(hx * hx + hy * hy);
        if (len > 0f)
        {
            nx = hx / len;
            ny = hy / len;
        }
        else
        {
            nx = -wx / MathF.Sqrt(a);
            ny = -wy / MathF.Sqrt(a);
        }
        return true;
    }
}
