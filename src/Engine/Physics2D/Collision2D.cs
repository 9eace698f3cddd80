using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>A new contact, as seen from one of its two objects.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D self, Collider2D other, Vector2 normal, Vector2 relativeVelocity)
    {
        otherCollider = self;
        collider = other;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider { get; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Vector2 normal { get; }
    public Vector2 relativeVelocity { get; }
}
