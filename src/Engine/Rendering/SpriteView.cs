using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's place, tinted with a colour.</summary>
public sealed class SpriteView : SwitchableComponent
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;

    internal override void OnAttached() => SceneObject.Runtime.Render.Sprites.Add(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.Sprites.Remove(this);
}
