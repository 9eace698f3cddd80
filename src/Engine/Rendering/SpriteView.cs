using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's place, tinted with a colour.</summary>
public sealed class SpriteView : SwitchableComponent
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortingOrder;

    internal override void OnAttached() => SceneObject.Runtime.Render.Sprites.Add(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.Sprites.Remove(this);
}
