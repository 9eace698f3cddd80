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

    /// <summary>
    /// While the colour is translucent, a ring of the same colour at full opacity is drawn around the
    /// sprite, so a faded sprite stays as visible against its background as an opaque one.
    /// </summary>
    public bool OutlineWhenFaded;


    internal override void OnAttached() => SceneObject.Runtime.Render.AddSprite(this);

    internal override void OnDetached() => SceneObject.Runtime.Render.RemoveSprite(this);
}
