using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh, in the local space of its graphic's rectangle.</summary>
public struct MeshVertex
{
    public Vector3 Position;
    public ColorBytes Color;

    /// <summary>Texture coordinates, (0, 0) at the texture's lower-left corner.</summary>
    public Vector2 Uv0;

    /// <summary>Extra data per vertex; text keeps the character and its style here.</summary>
    public Vector2 Uv1;

    public static MeshVertex WhiteVertex => new() { Color = new ColorBytes(255, 255, 255, 255) };
}

/// <summary>
/// Builds the mesh of a graphic: vertices with positions, colours and texture coordinates, and triangles
/// as index triples. A graphic fills it in <see cref="Graphic.BuildMesh"/>; mesh modifiers on the
/// same object may then rewrite or add vertices before it is drawn.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<ColorBytes> colors = new();
    private readonly List<Vector2> uv0s = new();
    private readonly List<Vector2> uv1s = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => positions.Count;
    public int CurrentIndexCount => indices.Count;

    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<ColorBytes> Colors => colors;
    public IReadOnlyList<Vector2> Uv0 => uv0s;
    public IReadOnlyList<Vector2> Uv1 => uv1s;
    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        positions.Clear();
        colors.Clear();
        uv0s.Clear();
        uv1s.Clear();
        indices.Clear();
    }

    public void AddVertex(Vector3 position, ColorBytes color, Vector2 uv0) => AddVertex(position, color, uv0, Vector2.Zero);

    public void AddVertex(Vector3 position, ColorBytes color, Vector2 uv0, Vector2 uv1)
    {
        positions.Add(position);
        colors.Add(color);
        uv0s.Add(uv0);
        uv1s.Add(uv1);
    }

    public void AddVertex(MeshVertex v) => AddVertex(v.Position, v.Color, v.Uv0, v.Uv1);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        var n = positions.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), "A triangle may only use vertices that exist.");
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds four vertices (lower-left, upper-left, upper-right, lower-right) and their two triangles.</summary>
    public void AddQuadVertices(MeshVertex[] verts)
    {
        if (verts.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(verts));
        var start = positions.Count;
        foreach (var v in verts) AddVertex(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref MeshVertex vertex, int i)
    {
        vertex.Position = positions[i];
        vertex.Color = colors[i];
        vertex.Uv0 = uv0s[i];
        vertex.Uv1 = uv1s[i];
    }

    public MeshVertex GetUIVertex(int i)
    {
        var v = new MeshVertex();
        PopulateUIVertex(ref v, i);
        return v;
    }

    public void SetUIVertex(MeshVertex vertex, int i)
    {
        positions[i] = vertex.Position;
        colors[i] = vertex.Color;
        uv0s[i] = vertex.Uv0;
        uv1s[i] = vertex.Uv1;
    }

    /// <summary>The mesh as a list of triangle corners, three per triangle.</summary>
    public void CopyVerticesTo(List<MeshVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(GetUIVertex(i));
    }
}

/// <summary>A component that changes the mesh of the graphic on its object before it is drawn.</summary>
public interface IMeshEditor
{
    void EditMesh(MeshBuilder vh);
}
