using Engine.Core;

namespace Engine.Physics2D;

/// <summary>A world's physics, read as a property of its runtime.</summary>
public static class RuntimePhysics
{
    extension(Runtime runtime)
    {
        public PhysicsWorld Physics => runtime.Part<PhysicsWorld>();
    }
}
