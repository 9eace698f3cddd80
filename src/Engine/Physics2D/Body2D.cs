using Engine.Core;
using System.Numerics;

namespace Engine.Physics2D;

public enum BodyKind { Dynamic, Kinematic, Static }

[Flags]
public enum BodyConstraints { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4 }

/// <summary>
/// Lets physics move its object: a settable velocity and a body type. Gravity, damping, turning and
/// position freezes are settings the collision engine keeps but does not simulate (it has no gravity and
/// bodies never turn); a body built with one says so once in the log.
/// </summary>
public sealed class Body2D : PhysicsComponent
{
    /// <summary>The angular damping a body has unless set: with no turning there is nothing to damp.</summary>
    public const float DefaultAngularDamping = 0.05f;

    [SceneData] private BodyKind type = BodyKind.Dynamic;
    private Vector2 velocityValue;
    private float angularVelocityValue;
    [SceneData] private float gravity = 1f;
    [SceneData] private float linearDrag;
    [SceneData] private float angularDragValue = DefaultAngularDamping;
    [SceneData] private float massValue = 1f;
    [SceneData] private BodyConstraints constraintsValue;
    [SceneData] private SurfaceMaterial? material;

    private PhysicsWorld? attachedWorld;
    private int contactKey = PhysicsWorld.NoContactKey;

    /// <summary>The body's disc or box in the collision world, 0 while it has none.</summary>
    internal int Handle { get; private set; }

    /// <summary>
    /// The body's disc or box in <see cref="PhysicsWorld.Collisions"/>, 0 while it has none. A rebuild (a
    /// change of the body's settings or colliders) gives it a new one, so keep it only as long as
    /// <see cref="CollisionWorld.Contains"/> says it is live.
    /// </summary>
    public int CollisionHandle => Handle;

    /// <summary>
    /// A number of the owner's choosing (0 or more) that the physics hands over instead of the objects for
    /// every contact between two keyed bodies (<see cref="PhysicsWorld.AddKeyedContactReceiver"/>); -1,
    /// the default, keeps the body out of them. Code that keeps its objects' state in arrays uses its
    /// array index, and so reads a contact without visiting either object. The keys of a world are one
    /// space: whoever sets them there decides what they mean.
    /// </summary>
    public int ContactKey
    {
        get => contactKey;
        set
        {
            if (value < PhysicsWorld.NoContactKey) throw new ArgumentOutOfRangeException(nameof(value), value, "A contact key is 0 or more, or -1 for none.");
            contactKey = value;
            attachedWorld?.SetContactKey(this, value);
        }
    }

    internal void Attach(PhysicsWorld? world, int handle)
    {
        attachedWorld = world;
        Handle = handle;
    }

    /// <summary>Keeps a velocity for when the body is built again (after a change of its settings).</summary>
    internal void KeepVelocity(Vector2 velocity) => velocityValue = velocity;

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

    /// <summary>
    /// Read and written in the collision world's arrays while the body is in it; kept here only while it is
    /// not (taking the body out keeps the velocity it had), so that the agents' per-step writes touch the
    /// arrays alone.
    /// </summary>
    public Vector2 Velocity
    {
        get => attachedWorld is { } w ? w.VelocityOf(this) : velocityValue;
        set
        {
            if (attachedWorld is { } w) w.SetVelocityOf(this, value);
            else velocityValue = value;
        }
    }

    /// <summary>Kept as data only: the collision engine does not turn bodies (a turning body says so once in the log).</summary>
    public float AngularVelocity
    {
        get => angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (value != 0f) attachedWorld?.ReportUnsimulatedSettings(this);
        }
    }

    /// <summary>Only 0 is simulated: the collision engine has no gravity; a body built with another value says so once in the log.</summary>
    public float GravityScale
    {
        get => gravity;
        set { gravity = value; MarkChanged(); }
    }

    /// <summary>Only 0 is simulated; a body built with another value says so once in the log and moves undamped.</summary>
    public float LinearDamping
    {
        get => linearDrag;
        set { linearDrag = value; MarkChanged(); }
    }

    /// <summary>Kept as data only: the collision engine does not turn bodies (a body given another than the default says so once in the log).</summary>
    public float AngularDamping
    {
        get => angularDragValue;
        set
        {
            angularDragValue = value;
            if (value != DefaultAngularDamping) attachedWorld?.ReportUnsimulatedSettings(this);
        }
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

    /// <summary>Rotation is always frozen (bodies never turn); position freezes are not simulated and say so once in the log.</summary>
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
        get => attachedWorld is { } w ? w.PositionOf(this) : new Vector2(Transform.Position.X, Transform.Position.Y);
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    internal Vector2 PendingVelocity => velocityValue;
}
