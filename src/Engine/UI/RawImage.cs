using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows a texture (or a part of it, <see cref="UvRect"/>) over the rectangle, tinted with the colour.</summary>
public class RawImage : Graphic
{
    [SceneData] private Texture? textureValue;
    [SceneData] private Rect uv = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => textureValue;
        set => textureValue = value;
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, origin at the lower left).</summary>
    public Rect UvRect
    {
        get => uv;
        set => uv = value;
    }

    public override Texture? MainTexture => textureValue;

    protected override void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        AddQuad(vh, LayoutRect.Rect, Color, uv);
    }

    /// <summary>Makes the rectangle as large as the shown part of the texture, one unit per texture pixel.</summary>
    public override void SizeToContent()
    {
        if (textureValue is null) return;
        var rt = LayoutRect;
        rt.UpperRightAnchor = rt.LowerLeftAnchor;
        rt.SizeBeyondAnchors = new Vector2(MathF.Round(textureValue.Width * uv.Width), MathF.Round(textureValue.Height * uv.Height));
    }
}
