using Engine.Core;

namespace Engine.Physics2D;

/// <summary>A component the physics world builds bodies from; changing one rebuilds its object's body.</summary>
public abstract class PhysicsComponent : SwitchableComponent
{
    internal PhysicsWorld? World => IsDestroyed ? null : SceneObject.Runtime.Physics;

    protected void MarkChanged() => World?.MarkDirty(SceneObject);

    internal override void OnEnabledChanged() => MarkChanged();

    internal override void OnHierarchyActiveChanged(bool active) => MarkChanged();
}
