using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A new contact, as seen from one of its two objects. The physics fills the same object for every
/// contact it reports, so it is valid during the callback only: keep its values, not the object.
/// The colliders themselves are the physics' own types; its folder shows them as properties of the
/// contact (<c>OtherCollider</c>, <c>OwnCollider</c>, <c>OtherBody</c>).
/// </summary>
public sealed class Contact
{
    private Component? ownCollider;
    private Component? otherCollider;
    private SceneObject? otherObject;

    internal Contact() { }

    internal Contact Set(Component self, Component other, SceneObject otherOwner, Vector2 normal, Vector2 relativeVelocity)
    {
        ownCollider = self;
        otherCollider = other;
        otherObject = otherOwner;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>The other object's collider component.</summary>
    internal Component OtherColliderComponent => otherCollider ?? throw new InvalidOperationException("No contact is being reported.");

    /// <summary>This object's collider component.</summary>
    internal Component OwnColliderComponent => ownCollider ?? throw new InvalidOperationException("No contact is being reported.");

    // Given with the contact: the receiver reads it without a visit to the other collider.
    public SceneObject Other => otherObject ?? throw new InvalidOperationException("No contact is being reported.");
    public Transform OtherTransform => OtherColliderComponent.Transform;
    public Vector2 Normal { get; private set; }
    public Vector2 RelativeVelocity { get; private set; }
}
