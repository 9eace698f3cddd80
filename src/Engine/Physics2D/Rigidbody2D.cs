/*
 * Keeps a body's settings and last assigned velocities in fields, and works on an Aether body
 * while Body holds one. Velocity, spin and position are read from that body when it exists,
 * otherwise from the stored value or the transform. Velocity and damping setters store the value
 * and write it straight to the body, whereas type, gravity, mass, constraints and material are
 * stored and announced through MarkChanged.
 */
using Engine.Core;
using System.Numerics;

namespace Engine.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4 }

/// <summary>Lets physics move its object: a settable velocity, a body type, damping and rotation lock.</summary>
public sealed class Rigidbody2D : PhysicsComponent
{
    [SceneData] private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private Vector2 velocityValue;
    private float angularVelocityValue;
    [SceneData] private float gravity = 1f;
    [SceneData] private float linearDrag;
    [SceneData] private float angularDragValue = 0.05f;
    [SceneData] private float massValue = 1f;
    [SceneData] private RigidbodyConstraints2D constraintsValue;
    [SceneData] private PhysicsMaterial2D? material;

    internal nkast.Aether.Physics2D.Dynamics.Body? Body { get; set; }

    public RigidbodyType2D bodyType
    {
        get => type;
        set { type = value; MarkChanged(); }
    }

    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        // Setting false gives Dynamic whatever the type was before, so a Static body becomes
        // Dynamic too.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        // Body units are world units times PhysicsWorld2D.Scale, so reads divide and writes
        // multiply.
        get => Body is { } b ? new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) / PhysicsWorld2D.Scale : velocityValue;
        set
        {
            velocityValue = value;
            if (Body is { } b) b.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X * PhysicsWorld2D.Scale, value.Y * PhysicsWorld2D.Scale);
        }
    }

    public float angularVelocity
    {
        // Degrees outside, radians in the body: a body value of pi reads as 180. Without a body
        // the product is null, so the stored value is returned.
        get => Body?.AngularVelocity * (180f / MathF.PI) ?? angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (Body is { } b) b.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    public float gravityScale
    {
        get => gravity;
        set { gravity = value; MarkChanged(); }
    }

    public float drag
    {
        get => linearDrag;
        set { linearDrag = value; if (Body is { } b) b.LinearDamping = value; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = value; if (Body is { } b) b.AngularDamping = value; }
    }

    public float mass
    {
        get => massValue;
        set { massValue = value; MarkChanged(); }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0;
        // Assigns through constraints so that MarkChanged runs; the position bits survive, e.g.
        // clearing rotation from 5 leaves 1 (FreezePositionX).
        set => constraints = value ? constraintsValue | RigidbodyConstraints2D.FreezeRotation : constraintsValue & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public RigidbodyConstraints2D constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; MarkChanged(); }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => material;
        set { material = value; MarkChanged(); }
    }

    public Vector2 position
    {
        get => Body is { } b ? new Vector2(b.Position.X, b.Position.Y) / PhysicsWorld2D.Scale : new Vector2(transform.position.X, transform.position.Y);
        // Moves the transform and keeps its Z; the body's position is not written here.
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body is { } b) b.Awake = true;
    }

    public void Sleep()
    {
        if (Body is { } b) b.Awake = false;
    }

    /// <summary>
    /// Last values assigned through the setters, not simulated ones: velocity is unscaled and spin
    /// is in degrees.
    /// </summary>
    internal Vector2 PendingVelocity => velocityValue;
    internal float PendingAngularVelocity => angularVelocityValue;
}
