using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Replicas;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The replicas' band drawn over one half's graph: a translucent area between the 10th and 90th
/// percentile of the replicas' infected counts per graph column, and their median as a line. It is a
/// layer of its own over the graph's rectangle with a transparent texture of its own, one pixel per
/// graph column and row, the whole height for the whole population like the graph's infected band, so
/// the graph's texture is never touched. A column changes only the pixels it covers, and the layer is
/// drawn as one textured quad however long the band grows. Columns the replicas have not reached yet
/// stay empty.
/// </summary>
public sealed class EngineReplicaBand : Graphic
{
    /// <summary>The band's area: light and translucent, so the graph's colours show through it.</summary>
    public static readonly Color AreaColor = new(1f, 1f, 1f, 0.32f);

    /// <summary>The median line: opaque, dark against the light band and the graph's colours alike.</summary>
    public static readonly Color MedianColor = new(0.08f, 0.09f, 0.12f, 0.95f);

    /// <summary>Thickness of the median line in rows.</summary>
    public const int MedianThickness = 2;

    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);

    private BandColumn?[] columns = [];
    private (int Lower, int Upper, int Median)?[] paintedRows = [];
    private long population;
    private Texture? bandTexture;

    /// <summary>The columns shown, one per layout unit from the left edge.</summary>
    public IReadOnlyList<BandColumn?> Columns => columns;

    public long Population => population;

    /// <summary>The picture of the band (RGBA, row 0 at the bottom); none before the first band.</summary>
    public Texture? Picture => bandTexture;

    public override Texture? MainTexture => bandTexture;

    /// <summary>The whole number of columns the rectangle holds, as the graph's texture has them.</summary>
    public int ColumnCount => Math.Max(0, (int)LayoutRect.Rect.Width);

    /// <summary>The whole number of rows, as the graph's texture has them.</summary>
    public int RowCount => Math.Max(0, (int)LayoutRect.Rect.Height);

    /// <summary>Shows these columns; a population of 0 shows nothing.</summary>
    public void Show(BandColumn?[] band, long wholePopulation)
    {
        columns = band ?? [];
        population = Math.Max(0, wholePopulation);
        Paint();
    }

    public void Clear() => Show([], 0);

    /// <summary>The row range an infected count's height falls in: rows below it are under it.</summary>
    public float HeightOf(float infected) =>
        population <= 0 ? 0f : Math.Clamp(infected / population, 0f, 1f) * RowCount;

    private void Paint()
    {
        int w = ColumnCount, h = RowCount;
        if (w <= 0 || h <= 0) return;
        if (bandTexture is null || bandTexture.Width != w || bandTexture.Height != h)
        {
            bandTexture = new Texture(w, h, TextureFormat.RGBA32) { Name = $"{Name} Texture", FilterMode = FilterMode.Point };
            paintedRows = new (int, int, int)?[w];
            bandTexture.Fill(Transparent);
        }
        for (var x = 0; x < w; x++)
        {
            var rows = x < columns.Length && population > 0 && columns[x] is { } c ? RowsOf(c, h) : ((int, int, int)?)null;
            if (rows == paintedRows[x]) continue;
            paintedRows[x] = rows;
            for (var y = 0; y < h; y++) bandTexture.SetPixel(x, y, ColorAt(rows, y));
        }
        bandTexture.Apply();
    }

    /// <summary>Rows from the lower to the upper percentile's height (at least the row it stands in), and the median's row.</summary>
    private (int Lower, int Upper, int Median) RowsOf(BandColumn c, int h)
    {
        var lower = Math.Clamp((int)MathF.Floor(HeightOf(c.Lower)), 0, h - 1);
        var upper = Math.Clamp((int)MathF.Ceiling(HeightOf(c.Upper)), lower + 1, h);
        var median = Math.Clamp((int)MathF.Round(HeightOf(c.Median)), 0, h);
        return (lower, upper, median);
    }

    private static Color ColorAt((int Lower, int Upper, int Median)? rows, int y)
    {
        if (rows is not { } r) return Transparent;
        // The line sits on the median's height, its rows just below and above it.
        if (y >= r.Median - MedianThickness / 2 && y < r.Median + (MedianThickness + 1) / 2) return MedianColor;
        return y >= r.Lower && y < r.Upper ? AreaColor : Transparent;
    }

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        if (bandTexture is null || population <= 0 || columns.Length == 0) return;
        var r = LayoutRect.Rect;
        AddQuad(vh, new Rect(r.X, r.Y, bandTexture.Width, bandTexture.Height), Color, new Rect(0, 0, 1, 1));
    }
}
