using Engine.Core;
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A shape of its object for physics, with an offset and an optional physics material.</summary>
public abstract class Collider2D : PhysicsComponent
{
    [SceneData] private Vector2 offsetValue;
    [SceneData] private PhysicsMaterial2D? material;
    [SceneData] private bool trigger;

    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; MarkChanged(); }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => material;
        set { material = value; MarkChanged(); }
    }

    public bool isTrigger
    {
        get => trigger;
        set { trigger = value; MarkChanged(); }
    }

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The object's rigid body when its physics body was last built; spares a lookup per contact.</summary>
    internal Rigidbody2D? RigidbodyAtBuild { get; set; }
}

/// <summary>An axis-aligned box (turning with its object), size in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SceneData] private Vector2 sizeValue = Vector2.One;

    public Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; MarkChanged(); }
    }
}

/// <summary>A circle, radius in local units.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SceneData] private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; MarkChanged(); }
    }
}
