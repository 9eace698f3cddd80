using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite stretched over the rectangle and tinted with the colour; without a sprite, a plain colour.</summary>
public class Image : Graphic
{
    [SceneData] private Sprite? spriteValue;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    public Sprite? sprite
    {
        get => spriteValue;
        set => spriteValue = value;
    }

    public override Texture? mainTexture => spriteValue?.texture;

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        var r = LayoutRect.rect;
        if (preserveAspect && spriteValue is { } s) r = FitAspect(r, s.texture.width / (float)s.texture.height);
        AddQuad(vh, r, color, new Rect(0, 0, 1, 1));
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0 || aspect <= 0) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    /// <summary>Makes the rectangle as large as the sprite's texture, one unit per pixel.</summary>
    public override void SetNativeSize()
    {
        if (spriteValue is null) return;
        LayoutRect.anchorMax = LayoutRect.anchorMin;
        LayoutRect.sizeDelta = new Vector2(spriteValue.texture.width, spriteValue.texture.height);
    }
}
