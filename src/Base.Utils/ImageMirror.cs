using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vantor.Base.Utils;

/// <summary>
/// An image that draws its sprite squeezed into one half of its rectangle (the left one, or the upper
/// one) and mirrored into the other half, so a symmetric picture needs only one half painted.
/// </summary>
public class ImageMirror : Image
{
    public const float OriginalSide = 0.5f;
    public const float MirrorSide = 2f;

    [SceneData] private bool horizontalMirror;
    [SceneData] private bool verticalMirror;

    public bool HorizontalMirror
    {
        get => horizontalMirror;
        set => horizontalMirror = value;
    }

    public bool VerticalMirror
    {
        get => verticalMirror;
        set => verticalMirror = value;
    }

    protected override void BuildMesh(MeshBuilder vh)
    {
        base.BuildMesh(vh);
        if (vh.CurrentVertCount == 0) return;

        var (min, max) = Bounds(vh);
        var centre = (min + max) / 2f;
        if (horizontalMirror)
        {
            Mirror(vh, v => new Vector3(v.X + (min.X - v.X) * OriginalSide, v.Y, v.Z), v => new Vector3(v.X + (centre.X - v.X) * MirrorSide, v.Y, v.Z));
        }
        if (verticalMirror)
        {
            // The upper half keeps the sprite; y grows upwards, so the top edge is the largest y.
            Mirror(vh, v => new Vector3(v.X, v.Y + (max.Y - v.Y) * OriginalSide, v.Z), v => new Vector3(v.X, v.Y + (centre.Y - v.Y) * MirrorSide, v.Z));
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(MeshBuilder vh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in vh.Positions)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>Moves every vertex into its half, appends its reflection, then triangulates the reflections.</summary>
    private static void Mirror(MeshBuilder vh, Func<Vector3, Vector3> squeeze, Func<Vector3, Vector3> reflect)
    {
        var n = vh.CurrentVertCount;
        for (var i = 0; i < n; i++)
        {
            var vertex = vh.GetUIVertex(i);
            vertex.Position = squeeze(vertex.Position);
            vh.SetUIVertex(vertex, i);
            var copy = vertex;
            copy.Position = reflect(vertex.Position);
            vh.AddVertex(copy);
        }
        AddMirroredTriangles(vh, n);
    }

    /// <summary>Two triangles for each group of four appended vertices, the way a quad is made.</summary>
    private static void AddMirroredTriangles(MeshBuilder vh, int n)
    {
        if (n <= 3) return;
        var groups = n / 4;
        var start = n;
        for (var g = 0; g < groups; g++)
        {
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
            start += 4;
        }
    }
}
