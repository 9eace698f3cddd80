/*
 * Compares a fresh SurfaceMaterial with a disc and a box given only their place and size, so a
 * default changed in one type alone fails here.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>The surface defaults: one friction and one bounciness wherever nobody set them.</summary>
public class PhysicsDefaultsTests
{
    [Fact]
    public void A_material_a_disc_and_a_box_nobody_set_share_one_friction_and_one_bounciness()
    {
        var material = new SurfaceMaterial();
        var disc = new DiscSpec(Vector2.Zero, 1f);
        var box = new BoxSpec(Vector2.Zero, Vector2.One);
        // Only agreement is checked, not a particular number.
        Assert.Equal((material.Friction, material.Bounciness), (disc.Friction, disc.Bounciness));
        Assert.Equal((material.Friction, material.Bounciness), (box.Friction, box.Bounciness));
    }
}
