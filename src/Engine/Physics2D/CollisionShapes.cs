using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A disc to add to a <see cref="CollisionWorld"/>; positions and velocities in world units.</summary>
public struct DiscSpec
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Radius;
    public int Layer;
    public CollisionMotion Motion;

    /// <summary>Mass of a dynamic disc; kinematic and static discs count as immovable.</summary>
    public float Mass;

    public float Bounciness;
    public float Friction;

    /// <summary>Any number the caller wants back with the body (for example the index of its object).</summary>
    public int Owner;

    public DiscSpec(Vector2 position, float radius)
    {
        Position = position;
        Radius = radius;
        Mass = 1f;
        Bounciness = PhysicsTuning.DefaultBounciness;
        Friction = PhysicsTuning.DefaultFriction;
        Motion = CollisionMotion.Dynamic;
    }
}

/// <summary>An axis-aligned box to add to a <see cref="CollisionWorld"/>; static or kinematic only.</summary>
public struct BoxSpec
{
    public Vector2 Center;
    public Vector2 HalfSize;
    public int Layer;
    public CollisionMotion Motion;
    public Vector2 Velocity;
    public float Bounciness;
    public float Friction;
    public int Owner;

    public BoxSpec(Vector2 center, Vector2 halfSize)
    {
        Center = center;
        HalfSize = halfSize;
        Bounciness = PhysicsTuning.DefaultBounciness;
        Friction = PhysicsTuning.DefaultFriction;
        Motion = CollisionMotion.Static;
    }
}

/// <summary>
/// A contact that began during the last step, between bodies <see cref="BodyA"/> and <see cref="BodyB"/>
/// (A is the one created first). <see cref="Normal"/> points from A towards B; <see cref="RelativeVelocity"/>
/// is B's velocity minus A's as they met, before the bounce.
/// </summary>
public readonly record struct ContactBegin(int BodyA, int BodyB, Vector2 Normal, Vector2 RelativeVelocity);
