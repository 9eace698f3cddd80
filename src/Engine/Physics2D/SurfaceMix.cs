namespace Engine.Physics2D;

/// <summary>
/// How two surfaces combine in a contact: friction is the geometric mean, so a frictionless surface makes
/// every contact frictionless; bounciness is the larger of the two, so one fully elastic surface makes
/// its contacts fully elastic.
/// </summary>
public static class SurfaceMix
{
    public static float Friction(float a, float b) => MathF.Sqrt(MathF.Max(0f, a) * MathF.Max(0f, b));

    public static float Bounciness(float a, float b) => MathF.Max(a, b);
}
