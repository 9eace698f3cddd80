using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's place, tinted with a colour.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;

    internal override void OnAttached() => gameObject.Runtime.Render.Sprites.Add(this);

    internal override void OnDetached() => gameObject.Runtime.Render.Sprites.Remove(this);
}
