using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// The four corners of a sprite's quad on the screen (pixels, y down), the same for every back end, so that
/// the window and a picture in memory put a turned sprite on the very same pixels.
/// </summary>
public static class QuadCorners
{
    /// <summary>
    /// A quad of <paramref name="width"/> by <paramref name="height"/> centred on <paramref name="centre"/>,
    /// turned by <paramref name="rotationDegrees"/> clockwise on the screen: its top left, bottom left,
    /// bottom right and top right corners, in that order (as they were before the turn).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Of(Vector2 centre, float width, float height, float rotationDegrees,
        out Vector2 topLeft, out Vector2 bottomLeft, out Vector2 bottomRight, out Vector2 topRight)
    {
        var hw = width / 2f;
        var hh = height / 2f;
        Vector2 right, down;
        if (rotationDegrees == 0f)
        {
            right = new Vector2(hw, 0f);
            down = new Vector2(0f, hh);
        }
        else
        {
            var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
            right = new Vector2(cos * hw, sin * hw);
            down = new Vector2(-sin * hh, cos * hh);
        }
        topLeft = centre - right - down;
        bottomLeft = centre - right + down;
        bottomRight = centre + right + down;
        topRight = centre + right - down;
    }
}
