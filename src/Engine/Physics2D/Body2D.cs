using Engine.Core;
using System.Numerics;

namespace Engine.Physics2D;

public enum BodyKind { Dynamic, Kinematic, Static }

[Flags]
public enum BodyConstraints { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4 }

/// <summary>Lets physics move its object: a settable velocity, a body type, damping and rotation lock.</summary>
public sealed class Body2D : PhysicsComponent
{
    [SceneData] private BodyKind type = BodyKind.Dynamic;
    private Vector2 velocityValue;
    private float angularVelocityValue;
    [SceneData] private float gravity = 1f;
    [SceneData] private float linearDrag;
    [SceneData] private float angularDragValue = 0.05f;
    [SceneData] private float massValue = 1f;
    [SceneData] private BodyConstraints constraintsValue;
    [SceneData] private SurfaceMaterial? material;

    internal nkast.Aether.Physics2D.Dynamics.Body? SolverBody { get; set; }

    public BodyKind Kind
    {
        get => type;
        set { type = value; MarkChanged(); }
    }

    public bool IsKinematic
    {
        get => type == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    public Vector2 Velocity
    {
        get => SolverBody is { } b ? new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) / PhysicsWorld.Scale : velocityValue;
        set
        {
            velocityValue = value;
            if (SolverBody is { } b) b.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X * PhysicsWorld.Scale, value.Y * PhysicsWorld.Scale);
        }
    }

    public float AngularVelocity
    {
        get => SolverBody?.AngularVelocity * (180f / MathF.PI) ?? angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (SolverBody is { } b) b.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    public float GravityScale
    {
        get => gravity;
        set { gravity = value; MarkChanged(); }
    }

    public float LinearDamping
    {
        get => linearDrag;
        set { linearDrag = value; if (SolverBody is { } b) b.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => angularDragValue;
        set { angularDragValue = value; if (SolverBody is { } b) b.AngularDamping = value; }
    }

    public float Mass
    {
        get => massValue;
        set { massValue = value; MarkChanged(); }
    }

    public bool FreezeRotation
    {
        get => (constraintsValue & BodyConstraints.FreezeRotation) != 0;
        set => Constraints = value ? constraintsValue | BodyConstraints.FreezeRotation : constraintsValue & ~BodyConstraints.FreezeRotation;
    }

    public BodyConstraints Constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; MarkChanged(); }
    }

    public SurfaceMaterial? Material
    {
        get => material;
        set { material = value; MarkChanged(); }
    }

    public Vector2 Position
    {
        get => SolverBody is { } b ? new Vector2(b.Position.X, b.Position.Y) / PhysicsWorld.Scale : new Vector2(Transform.Position.X, Transform.Position.Y);
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public bool IsAwake => SolverBody?.Awake ?? false;

    public void WakeUp()
    {
        if (SolverBody is { } b) b.Awake = true;
    }

    public void Sleep()
    {
        if (SolverBody is { } b) b.Awake = false;
    }

    internal Vector2 PendingVelocity => velocityValue;
    internal float PendingAngularVelocity => angularVelocityValue;
}
