using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A text label: rich text (&lt;b&gt;, &lt;color=#RRGGBB&gt;, ...), line breaks, word wrap and alignment in
/// its rectangle. The font size is the height of one line in UI units. The mesh holds one quad per visible
/// character over its cell (advance wide, one line high); the window draws the font's glyph into each quad.
/// </summary>
public class Text : Graphic
{
    [SceneData] private string textValue = "";

    public int FontSize = 14;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool InterpretsTags = true;
    public HorizontalOverflowMode HorizontalOverflow = HorizontalOverflowMode.Wrap;
    public VerticalOverflowMode VerticalOverflow = VerticalOverflowMode.Overflow;
    public float LineSpacing = 1f;

    private TextLayout? cachedLayout;
    private LayoutKey cachedKey;

    private readonly record struct LayoutKey(string Text, Rect Rect, int FontSize, FontStyle Style, Color Color, TextAnchor Alignment,
        bool Rich, HorizontalOverflowMode Horizontal, VerticalOverflowMode Vertical, float Spacing);

    public virtual string Content
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>The lines and styled runs as they are drawn now.</summary>
    public TextLayout Layout
    {
        get
        {
            var key = new LayoutKey(textValue, LayoutRect.Rect, FontSize, FontStyle, Color, Alignment, InterpretsTags,
                HorizontalOverflow, VerticalOverflow, LineSpacing);
            if (cachedLayout is null || key != cachedKey)
            {
                cachedLayout = TextLayout.Build(textValue, key.Rect, FontSize, FontStyle, Color, Alignment, InterpretsTags,
                    HorizontalOverflow, VerticalOverflow, LineSpacing);
                cachedKey = key;
            }
            return cachedLayout;
        }
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float PreferredWidth =>
        TextLayout.Build(textValue, new Rect(0, 0, 0, 0), FontSize, FontStyle, Color, Alignment, InterpretsTags,
            HorizontalOverflowMode.Overflow, VerticalOverflowMode.Overflow, LineSpacing).Width;

    /// <summary>Height of all lines at the current width.</summary>
    public float PreferredHeight =>
        TextLayout.Build(textValue, LayoutRect.Rect, FontSize, FontStyle, Color, Alignment, InterpretsTags,
            HorizontalOverflow, VerticalOverflowMode.Overflow, LineSpacing).Height;

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        foreach (var line in Layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                var pen = run.X;
                // Characters of a smaller size sit on the line's baseline.
                var baseline = line.Top - line.Height * FontMetrics.AscentShare;
                var top = baseline + run.Size * FontMetrics.AscentShare;
                ColorBytes c = run.Color;
                foreach (var ch in run.Text)
                {
                    var advance = FontMetrics.Advance(ch, run.Bold, run.Size);
                    if (!char.IsWhiteSpace(ch) && advance > 0)
                    {
                        var style = new Vector2(ch, (run.Bold ? 1f : 0f) + (run.Italic ? 2f : 0f));
                        var start = vh.CurrentVertCount;
                        vh.AddVertex(new Vector3(pen, top - run.Size, 0), c, new Vector2(0, 0), style);
                        vh.AddVertex(new Vector3(pen, top, 0), c, new Vector2(0, 1), style);
                        vh.AddVertex(new Vector3(pen + advance, top, 0), c, new Vector2(1, 1), style);
                        vh.AddVertex(new Vector3(pen + advance, top - run.Size, 0), c, new Vector2(1, 0), style);
                        vh.AddTriangle(start, start + 1, start + 2);
                        vh.AddTriangle(start + 2, start + 3, start);
                    }
                    pen += advance;
                }
            }
        }
    }

    /// <summary>Sizes the rectangle to the text's own width and height.</summary>
    public override void SizeToContent()
    {
        var rt = LayoutRect;
        rt.UpperRightAnchor = rt.LowerLeftAnchor;
        var w = PreferredWidth;
        rt.SizeBeyondAnchors = new Vector2(MathF.Ceiling(w), rt.SizeBeyondAnchors.Y);
        rt.SizeBeyondAnchors = new Vector2(rt.SizeBeyondAnchors.X, MathF.Ceiling(PreferredHeight));
    }
}
