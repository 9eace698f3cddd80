using Engine.Core;

namespace Engine.Physics2D;

/// <summary>The colliders and the other body of a contact, which the physics reports with its own types.</summary>
public static class ContactColliders
{
    extension(Contact contact)
    {
        /// <summary>The other object's collider.</summary>
        public Collider OtherCollider => (Collider)contact.OtherColliderComponent;

        /// <summary>This object's collider.</summary>
        public Collider OwnCollider => (Collider)contact.OwnColliderComponent;

        public Body2D? OtherBody => contact.OtherCollider.AttachedBody;
    }
}
