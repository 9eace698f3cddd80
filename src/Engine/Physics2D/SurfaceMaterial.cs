using Engine.Core;

namespace Engine.Physics2D;

/// <summary>Surface of a collider: friction and bounciness (1 = fully elastic).</summary>
public sealed class SurfaceMaterial : DataAsset
{
    public float Friction = 0.4f;
    public float Bounciness;

    public SurfaceMaterial() { }

    public SurfaceMaterial(string name, float friction, float bounciness)
    {
        this.Name = name;
        this.Friction = friction;
        this.Bounciness = bounciness;
    }
}
