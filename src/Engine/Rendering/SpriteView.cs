using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object's place, tinted with a colour.</summary>
public sealed class SpriteView : SwitchableComponent
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortingOrder;

    // Whether the pipeline's list holds it, and whether it counts there (a removed sprite stays listed until the list is next read).
    internal bool listed;
    internal bool live;

    internal override void OnAttached() => SceneObject.Runtime.Render.AddSprite(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.RemoveSprite(this);
}
