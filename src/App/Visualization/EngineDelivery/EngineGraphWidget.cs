using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The infection graph of one half, painted column by column into an RGB texture shown by the raw image
/// on the same object: time runs from the left edge (Play) to the right edge (the scenario's duration),
/// and each column stacks infected (bottom), healthy and healed in proportion to their counts. One
/// texture pixel per layout unit. <see cref="Texture"/> is the picture exactly as painted.
/// The widget fills its parent's rectangle: when that changes size (the window was resized), the
/// picture is painted again at the new size from the frames of the run so far, column for column what
/// a graph of that size would have painted, and the peak marker moves to its column there.
/// </summary>
public sealed partial class EngineGraphWidget : ScriptComponent, GraphWidget
{
    public EnginePeakTooltipWidget? peakWidget;
    public EngineSimulationView? simulationView;
    private Texture? graphTexture;
    private float lastPaintedFactor;
    private float startTimestamp;
    private float totalDuration;
    private bool playing;
    private bool stopped;
    private float elapsedSeconds;

    /// <summary>Whether a run has started since the last reset.</summary>
    public bool IsPlaying => playing;

    /// <summary>Whether the started run has passed its time span.</summary>
    public bool IsFinished => playing && (elapsedSeconds >= totalDuration || (!stopped && HasFinished()));

    public void StopPlaying() => stopped = true;

    /// <summary>Seconds of the run at its last painted frame: they stand still while the run is stopped.</summary>
    public float ElapsedSeconds => elapsedSeconds;

    /// <summary>The time span the graph's width stands for, once started.</summary>
    public float Duration => totalDuration;

    /// <summary>The colour of a column not painted yet (scene data); black when not set.</summary>
    public Color BlankColor = Color.Black;

    // The frames painted since the last reset, as normalised start and end and their bands, so the
    // picture can be painted again at another size.
    private readonly List<(float From, float To, ColorPiece[] Pieces)> painted = new();
    private (IReadOnlyDictionary<InfectionState, long>? Counts, SimulationConfig? Config, ColorPiece[] Pieces) lastBands = (null, null, []);
    private float peakFactor;

    /// <summary>The texture being painted (RGB, row 0 at the bottom); none until the first reset.</summary>
    public Texture? Texture => graphTexture;

    public override void OnCreated()
    {
        // A raw image without a texture would show a white box until the first reset.
        if (graphTexture is null) RawImage().Enabled = false;
        Peak().Clear();
        var view = simulationView ?? throw new InvalidOperationException($"Graph widget '{Name}' is linked to no simulation view.");
        _ = new GraphWidgetPresenter(this, view.GetStatsService(), ServiceLocator.SimulationService());
    }

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Graph widget '{Name}' is linked to no simulation view.")).IsLeftSide();

    /// <summary>The texture size: the rectangle's width as it is and its height as a whole number.</summary>
    public (float Width, int Height) TextureDimensions()
    {
        var r = ((LayoutRect)Transform).Rect;
        return (r.Width, (int)r.Height);
    }

    public void Clear()
    {
        playing = false;
        stopped = false;
        elapsedSeconds = 0f;
        painted.Clear();
        lastBands = (null, null, []);
        peakFactor = 0f;
        NewTexture();
        ApplyTexture();
        Peak().Clear();
    }

    private void NewTexture()
    {
        var (w, h) = TextureDimensions();
        // A rectangle not laid out yet still gets a texture, so painting never meets a missing one.
        graphTexture = new Texture(Math.Max(1, (int)w), Math.Max(1, h), TextureFormat.RGB24) { Name = $"{Name} Texture", FilterMode = FilterMode.Point };
        graphTexture.Fill(BlankColor);
        var raw = RawImage();
        raw.Enabled = true;
        raw.Texture = graphTexture;
        raw.SizeToContent();
        raw.LayoutRect.AnchoredPosition = Vector2.Zero;
    }

    public override void OnLateFrame() => FollowArea();

    /// <summary>
    /// Takes the size of the parent's rectangle when it has changed since the picture was made: a new
    /// texture of that size, painted again from the frames so far, with the peak marker on its new column.
    /// </summary>
    public void FollowArea()
    {
        if (graphTexture is not { } old || Transform.Parent is not LayoutRect area) return;
        var size = area.Rect.Size;
        if ((int)size.X == old.Width && (int)size.Y == old.Height) return;
        if (size.X < 1f || size.Y < 1f) return;
        var rt = (LayoutRect)Transform;
        rt.SizeBeyondAnchors = size;
        NewTexture();
        foreach (var (from, to, pieces) in painted)
        {
            var w = TextureDimensions().Width;
            Paint((int)(from * w), (int)(to * w), pieces);
        }
        ApplyTexture();
        var peak = Peak();
        peak.ScaleX(graphTexture!.Width / (float)old.Width);
        peak.SetX(NormalizedTimeToXPosition(peakFactor));
    }

    public void StartPlaying(float duration)
    {
        startTimestamp = Now();
        totalDuration = duration;
        playing = true;
        stopped = false;
        elapsedSeconds = 0f;
    }

    public void PlayFrame(SimulationConfig config, SimulationStatus frameStatus)
    {
        if (HasFinished())
        {
            elapsedSeconds = totalDuration;
            return;
        }
        elapsedSeconds = Now() - startTimestamp;
        var n = (Now() - startTimestamp) / totalDuration;
        // Most frames change no count: an unchangeable map handed on from the frame before paints the
        // same bands, so they are shared with that frame instead of made again.
        var pieces = frameStatus.Counts is InfectionCounts && ReferenceEquals(frameStatus.Counts, lastBands.Counts) && ReferenceEquals(config, lastBands.Config)
            ? lastBands.Pieces
            : GraphBands.Pieces(config, frameStatus);
        lastBands = (frameStatus.Counts, config, pieces);
        var w = TextureDimensions().Width;
        // Frames in a row with the same bands are kept as one stretch: painting it again paints the same
        // columns as its frames one by one would, and a long run keeps a handful of entries, not one a frame.
        if (painted.Count > 0 && ReferenceEquals(painted[^1].Pieces, pieces) && painted[^1].To == lastPaintedFactor)
            painted[^1] = (painted[^1].From, n, pieces);
        else
            painted.Add((lastPaintedFactor, n, pieces));
        Paint((int)(lastPaintedFactor * w), (int)(n * w), pieces);
        lastPaintedFactor = n;
    }

    public bool HasFinished() => totalDuration <= Now() - startTimestamp;

    public float GetNormalizedTimePassed() => (Now() - startTimestamp) / totalDuration;

    public float GetRealTimePassed() => Now() - startTimestamp;

    public int NormalizedTimeToXPosition(float normalizedTime) => (int)(TextureDimensions().Width * normalizedTime);

    /// <summary>
    /// Paints columns <paramref name="startX"/> up to (not including) <paramref name="endX"/>, each row
    /// taking the band its height falls in, then uploads the texture. Equal ends paint and upload nothing.
    /// </summary>
    public void Paint(int startX, int endX, ColorPiece[] colorPieces)
    {
        if (startX == endX) return;
        var total = 0f;
        foreach (var piece in colorPieces) total += piece.Weight;
        if (startX < endX && graphTexture is { } target)
        {
            var h = TextureDimensions().Height;
            // Columns past the texture's edge (a rectangle resized since the last reset) have nowhere to go.
            var last = Math.Min(endX, target.Width);
            var rows = Math.Min(h, target.Height);
            for (var x = Math.Max(0, startX); x < last; x++)
            {
                for (var y = 0; y < rows; y++)
                {
                    target.SetPixel(x, y, PickColor(colorPieces, total * (y / (float)h)));
                }
            }
        }
        ApplyTexture();
    }

    /// <summary>The colour of the first band whose running total reaches the weight; the last band's when none does.</summary>
    public static Color PickColor(ColorPiece[] colorPieces, float targetWeight)
    {
        var running = 0f;
        foreach (var piece in colorPieces)
        {
            running += piece.Weight;
            if (running >= targetWeight) return piece.Color;
        }
        return colorPieces[^1].Color;
    }

    public void ApplyTexture()
    {
        if (graphTexture is null) return;
        graphTexture.Apply();
        RawImage().Texture = graphTexture;
    }

    public void DrawPeak(long infectedCount, long totalCount)
    {
        if (HasFinished()) return;
        var peak = Peak();
        peakFactor = GetNormalizedTimePassed();
        peak.SetX(NormalizedTimeToXPosition(peakFactor));
        peak.SetData(GetRealTimePassed(), infectedCount, totalCount);
    }

    /// <summary>Real seconds since the app started, untouched by any scaling of game time.</summary>
    private static float Now() => Time.RealSeconds;

    private RawImage RawImage() =>
        SceneObject.GetComponent<RawImage>() ?? throw new InvalidOperationException($"Graph widget '{Name}' has no raw image.");

    private EnginePeakTooltipWidget Peak() =>
        peakWidget ?? throw new InvalidOperationException($"Graph widget '{Name}' has no peak tooltip.");
}
