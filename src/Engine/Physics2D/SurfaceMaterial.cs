using Engine.Core;

namespace Engine.Physics2D;

/// <summary>Surface of a collider: friction and bounciness (1 = fully elastic).</summary>
public sealed class SurfaceMaterial : DataAsset
{
    public float friction = 0.4f;
    public float bounciness;

    public SurfaceMaterial() { }

    public SurfaceMaterial(string name, float friction, float bounciness)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }
}
