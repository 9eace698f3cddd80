using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// A new contact, as seen from one of its two objects. The physics fills the same object for every
/// contact it reports, so it is valid during the callback only: keep its values, not the object.
/// </summary>
public sealed class Collision2D
{
    private Collider2D? colliderValue;
    private Collider2D? otherColliderValue;

    internal Collision2D() { }

    internal Collision2D Set(Collider2D self, Collider2D other, Vector2 normalValue, Vector2 relativeVelocityValue)
    {
        otherColliderValue = self;
        colliderValue = other;
        normal = normalValue;
        relativeVelocity = relativeVelocityValue;
        return this;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider => colliderValue ?? throw new InvalidOperationException("No contact is being reported.");

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider => otherColliderValue ?? throw new InvalidOperationException("No contact is being reported.");

    public SceneObject gameObject => collider.SceneObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Vector2 normal { get; private set; }
    public Vector2 relativeVelocity { get; private set; }
}
