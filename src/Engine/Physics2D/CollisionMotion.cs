namespace Engine.Physics2D;

/// <summary>How a body of the collision world moves and whether contacts push it.</summary>
public enum CollisionMotion
{
    /// <summary>Moves by its velocity and is pushed by contacts (discs only).</summary>
    Dynamic,

    /// <summary>Moves by its velocity or by code; contacts never push it, it pushes dynamic discs.</summary>
    Kinematic,

    /// <summary>Stays where code puts it; dynamic discs bounce off it.</summary>
    Static,
}
