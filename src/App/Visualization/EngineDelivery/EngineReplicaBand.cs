using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Replicas;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The replicas' band drawn over one half's graph: a translucent area between the 10th and 90th
/// percentile of the replicas' infected counts per graph column, and their median as a line. It is a
/// layer of its own over the graph's rectangle, one layout unit per graph column and the whole
/// height for the whole population, like the graph's infected band, so the graph's texture is never
/// touched. Columns the replicas have not reached yet stay empty.
/// </summary>
public sealed class EngineReplicaBand : Graphic
{
    /// <summary>The band's area: light and translucent, so the graph's colours show through it.</summary>
    public static readonly Color AreaColor = new(1f, 1f, 1f, 0.32f);

    /// <summary>The median line: opaque, dark against the light band and the graph's colours alike.</summary>
    public static readonly Color MedianColor = new(0.08f, 0.09f, 0.12f, 0.95f);

    /// <summary>Thickness of the median line in layout units.</summary>
    public const float MedianThickness = 2f;

    private BandColumn?[] columns = [];
    private long population;

    /// <summary>The columns shown, one per layout unit from the left edge.</summary>
    public IReadOnlyList<BandColumn?> Columns => columns;

    public long Population => population;

    /// <summary>The whole number of columns the rectangle holds, as the graph's texture has them.</summary>
    public int ColumnCount => Math.Max(0, (int)LayoutRect.Rect.Width);

    /// <summary>Shows these columns; a population of 0 shows nothing.</summary>
    public void Show(BandColumn?[] band, long wholePopulation)
    {
        columns = band ?? [];
        population = Math.Max(0, wholePopulation);
    }

    public void Clear() => Show([], 0);

    /// <summary>The height in layout units (from the bottom) at which an infected count stands.</summary>
    public float HeightOf(float infected)
    {
        var h = (int)LayoutRect.Rect.Height;
        return population <= 0 ? 0f : Math.Clamp(infected / population, 0f, 1f) * h;
    }

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        if (population <= 0 || columns.Length == 0) return;
        var r = LayoutRect.Rect;
        var width = Math.Min(columns.Length, ColumnCount);
        ColorBytes area = AreaColor;
        ColorBytes median = MedianColor;
        // Area first, so the median line lies on top of it.
        for (var x = 0; x < width; x++)
        {
            if (columns[x] is not { } c) continue;
            var next = x + 1 < width ? columns[x + 1] : null;
            // A column joins the next one with a slanted piece, so the band reads as one shape; the
            // last column of a stretch gets a piece one column wide.
            var n = next ?? c;
            var x0 = r.X + x + 0.5f;
            var x1 = next is null ? r.X + x + 1f : x0 + 1f;
            if (next is null) x0 = r.X + x;
            Quad(vh, new Vector2(x0, r.Y + HeightOf(c.Lower)), new Vector2(x0, r.Y + HeightOf(c.Upper)),
                new Vector2(x1, r.Y + HeightOf(n.Upper)), new Vector2(x1, r.Y + HeightOf(n.Lower)), area);
        }
        const float half = MedianThickness / 2f;
        for (var x = 0; x < width; x++)
        {
            if (columns[x] is not { } c) continue;
            var next = x + 1 < width ? columns[x + 1] : null;
            var n = next ?? c;
            var x0 = next is null ? r.X + x : r.X + x + 0.5f;
            var x1 = next is null ? r.X + x + 1f : x0 + 1f;
            var y0 = r.Y + HeightOf(c.Median);
            var y1 = r.Y + HeightOf(n.Median);
            Quad(vh, new Vector2(x0, y0 - half), new Vector2(x0, y0 + half), new Vector2(x1, y1 + half), new Vector2(x1, y1 - half), median);
        }
    }

    private static void Quad(MeshBuilder vh, Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, ColorBytes color)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(lowerLeft, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(upperLeft, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(upperRight, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(lowerRight, 0), color, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
