using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// A new contact, as seen from one of its two objects. The physics fills the same object for every
/// contact it reports, so it is valid during the callback only: keep its values, not the object.
/// </summary>
public sealed class Contact
{
    private Collider? ownCollider;
    private Collider? otherCollider;
    private SceneObject? otherObject;

    internal Contact() { }

    internal Contact Set(Collider self, Collider other, SceneObject otherOwner, Vector2 normal, Vector2 relativeVelocity)
    {
        ownCollider = self;
        otherCollider = other;
        otherObject = otherOwner;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>The other object's collider.</summary>
    public Collider OtherCollider => otherCollider ?? throw new InvalidOperationException("No contact is being reported.");

    /// <summary>This object's collider.</summary>
    public Collider OwnCollider => ownCollider ?? throw new InvalidOperationException("No contact is being reported.");

    // Given with the contact: the receiver reads it without a visit to the other collider.
    public SceneObject Other => otherObject ?? throw new InvalidOperationException("No contact is being reported.");
    public Transform OtherTransform => OtherCollider.Transform;
    public Body2D? OtherBody => OtherCollider.AttachedBody;
    public Vector2 Normal { get; private set; }
    public Vector2 RelativeVelocity { get; private set; }
}

/// <summary>A contact begun between two keyed bodies, as their <see cref="Body2D.ContactKey"/>s, in the order the collision world reported it.</summary>
public readonly record struct KeyedContact(int KeyA, int KeyB);

/// <summary>
/// Takes the contacts of each physics step between keyed bodies at once, as pairs of keys, instead of a
/// call per contact and object. It is called after every step, before the contacts reach the objects'
/// own receivers; the span is valid during the call only.
/// </summary>
public interface IKeyedContactReceiver
{
    void OnKeyedContacts(ReadOnlySpan<KeyedContact> contacts);
}
