/*
 * Holds a surface's friction and bounciness as an asset; the parameterless constructor leaves both
 * at the PhysicsTuning defaults, the other stores its arguments as given.
 */
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>Surface of a collider: friction and bounciness (1 = fully elastic).</summary>
public sealed class SurfaceMaterial : DataAsset
{
    public float Friction = PhysicsTuning.DefaultFriction;
    public float Bounciness = PhysicsTuning.DefaultBounciness;

    public SurfaceMaterial() { }

    public SurfaceMaterial(string name, float friction, float bounciness)
    {
        this.Name = name;
        this.Friction = friction;
        this.Bounciness = bounciness;
    }
}
