using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// World values are cached and recomputed only after this transform or an ancestor changed.
/// </summary>
public class Transform : Component
{
    [SceneData] private Vector3 localPos;
    [SceneData] private Quaternion localRot = Quaternion.Identity;
    [SceneData] private Vector3 localScl = Vector3.One;

    private Transform? parentTransform;
    // Made with the first child: most objects of a crowd never have one.
    private List<Transform>? childList;
    private static readonly List<Transform> NoChildren = new();
    // Children removed with their destroyed objects stay in the list, marked, until it is next read: a
    // crowd of thousands removed at the end of a frame shifted the list once per child.
    private int childrenLeaving;
    private bool leavingParent;

    /// <summary>The children, every one removed so far taken out first; every reading goes through here.</summary>
    private List<Transform> LiveChildren
    {
        get
        {
            if (childList is null) return NoChildren;
            if (childrenLeaving > 0)
            {
                childList.RemoveAll(static c =>
                {
                    if (!c.leavingParent) return false;
                    c.leavingParent = false;
                    return true;
                });
                childrenLeaving = 0;
            }
            return childList;
        }
    }
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    // The inverse of the world matrix, made for the transforms something asks it of (parents, mostly): the
    // leaves of a crowd never need it, and it was a quarter of each one's size.
    private sealed class InverseCache
    {
        public Matrix4x4 Matrix;
        public int Version = -1;
    }

    private InverseCache? inverse;

    /// <summary>Grows whenever the world placement of this transform may have changed.</summary>
    public int WorldVersion { get; private set; }

    public Transform? Parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform Root => parentTransform?.Root ?? this;
    public int ChildCount => LiveChildren.Count;

    /// <summary>Grows whenever a child joins or leaves this transform.</summary>
    public int ChildrenVersion { get; private set; }
    public ListView<Transform> Children => new(LiveChildren);

    /// <summary>The live children themselves, for engine loops that must not allocate; never to be changed there.</summary>
    internal List<Transform> ChildList => LiveChildren;
    public Transform GetChild(int index) => LiveChildren[index];

    public Vector3 LocalPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRot;
        set { localRot = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRot);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            if (parentTransform is null) LocalPosition = value;
            else LocalPosition = parentTransform.WorldToLocalPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            if (parentTransform is null) LocalRotation = value;
            else LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentTransform.Rotation) * value);
        }
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 LocalToWorldPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 WorldToLocalPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>
    /// The inverse of the world matrix, kept until this transform or an ancestor changes: every world
    /// position given to a child (the physics moves thousands of them each step) goes through it.
    /// </summary>
    private Matrix4x4 WorldToLocal
    {
        get
        {
            var cache = inverse ??= new InverseCache();
            if (worldDirty || cache.Version != WorldVersion)
            {
                Matrix4x4.Invert(LocalToWorld, out cache.Matrix);
                cache.Version = WorldVersion;
            }
            return cache.Matrix;
        }
    }

    public Vector3 LocalToWorldDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = WorldScale;

        if (parentTransform is not null)
        {
            parentTransform.LiveChildren.Remove(this);
            parentTransform.ChildrenVersion++;
        }
        parentTransform = newParent;
        if (newParent is not null)
        {
            newParent.childList ??= new List<Transform>();
            newParent.LiveChildren.Add(this);
            newParent.ChildrenVersion++;
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = worldPos;
                localRot = worldRot;
                localScl = worldScale;
            }
            else
            {
                localPos = newParent.WorldToLocalPoint(worldPos);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.WorldScale;
                localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        OnParentChanged(worldPositionStays);
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    public int SiblingIndex => parentTransform?.LiveChildren.IndexOf(this) ?? SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.LiveChildren;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void MoveToLastChild() => SetSiblingIndex(int.MaxValue);
    public void MoveToFirstChild() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.LiveChildren)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parentTransform)
            if (p == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (parentTransform is not null)
        {
            leavingParent = true;
            parentTransform.childrenLeaving++;
            parentTransform.ChildrenVersion++;
        }
        parentTransform = null;
    }

    /// <summary>
    /// The physics world that has a body or shape on this transform's object, told of every change of
    /// <see cref="WorldVersion"/> so that it looks for moved bodies only when one moved.
    /// </summary>
    internal ITransformMoveListener? moveListener;

    /// <summary>Set when the transform moved since its physics world last took over its place; kept by that world.</summary>
    internal bool movedSincePhysicsLook;

    protected void MarkDirty()
    {
        if (worldDirty && WorldVersion != 0)
        {
            WorldVersion++;
            moveListener?.TransformMoved(this);
            OnTransformChanged();
            return;
        }
        worldDirty = true;
        WorldVersion++;
        moveListener?.TransformMoved(this);
        OnTransformChanged();
        for (var i = 0; i < LiveChildren.Count; i++) LiveChildren[i].MarkDirty();
    }

    /// <summary>Lets layout-aware transforms react to a change of placement.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// Lets layout-aware transforms re-derive their placement under a new parent; runs after the local
    /// values were set for the new parent and before the change is propagated.
    /// </summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    private void Refresh()
    {
        if (!worldDirty) return;
        Matrix4x4 local;
        if (localRot.IsIdentity)
        {
            local = new Matrix4x4(localScl.X, 0, 0, 0, 0, localScl.Y, 0, 0, 0, 0, localScl.Z, 0, localPos.X, localPos.Y, localPos.Z, 1);
        }
        else
        {
            local = Matrix4x4.CreateFromQuaternion(localRot);
            local.M11 *= localScl.X; local.M12 *= localScl.X; local.M13 *= localScl.X;
            local.M21 *= localScl.Y; local.M22 *= localScl.Y; local.M23 *= localScl.Y;
            local.M31 *= localScl.Z; local.M32 *= localScl.Z; local.M33 *= localScl.Z;
            local.Translation = localPos;
        }
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRotation = localRot;
        }
        else
        {
            localToWorld = local * parentTransform.LocalToWorld;
            worldRotation = parentTransform.Rotation * localRot;
        }
        worldDirty = false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        // Z, then X, then Y, the usual order for game transforms.
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRad)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRad);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1 - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1 - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    private static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;
}
