using Engine.Core;
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A shape of its object for physics, with an offset and an optional physics material.</summary>
public abstract class Collider : PhysicsComponent
{
    [SceneData] private Vector2 offsetValue;
    [SceneData] private SurfaceMaterial? material;
    [SceneData] private bool trigger;

    public Vector2 Offset
    {
        get => offsetValue;
        set { offsetValue = value; MarkChanged(); }
    }

    public SurfaceMaterial? Material
    {
        get => material;
        set { material = value; MarkChanged(); }
    }

    public bool IsTrigger
    {
        get => trigger;
        set { trigger = value; MarkChanged(); }
    }

    public Body2D? AttachedBody => GetComponent<Body2D>();

    /// <summary>The object's rigid body when its physics body was last built; spares a lookup per contact.</summary>
    internal Body2D? BodyAtBuild { get; set; }
}

/// <summary>An axis-aligned box (turning with its object), size in local units.</summary>
public sealed class BoxCollider : Collider
{
    [SceneData] private Vector2 sizeValue = Vector2.One;

    public Vector2 Size
    {
        get => sizeValue;
        set { sizeValue = value; MarkChanged(); }
    }
}

/// <summary>A circle, radius in local units.</summary>
public sealed class DiscCollider : Collider
{
    [SceneData] private float radiusValue = 0.5f;

    public float Radius
    {
        get => radiusValue;
        set { radiusValue = value; MarkChanged(); }
    }
}
