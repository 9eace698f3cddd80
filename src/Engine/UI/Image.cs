using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite stretched over the rectangle and tinted with the colour; without a sprite, a plain colour.</summary>
public class Image : Graphic
{
    [SceneData] private Sprite? spriteValue;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect;

    public Sprite? Sprite
    {
        get => spriteValue;
        set => spriteValue = value;
    }

    public override Texture? MainTexture => spriteValue?.Texture;

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        var r = LayoutRect.Rect;
        if (PreserveAspect && spriteValue is { } s) r = FitAspect(r, s.Texture.Width / (float)s.Texture.Height);
        AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>Makes the rectangle as large as the sprite's texture, one unit per pixel.</summary>
    public override void SizeToContent()
    {
        if (spriteValue is null) return;
        LayoutRect.UpperRightAnchor = LayoutRect.LowerLeftAnchor;
        LayoutRect.SizeBeyondAnchors = new Vector2(spriteValue.Texture.Width, spriteValue.Texture.Height);
    }
}
