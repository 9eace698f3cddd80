/*
 * Drives a headless host frame by frame and checks how 2D bodies move, bounce, report contacts and
 * survive cloning. Each test makes its host first, since the scene objects built afterwards are
 * never handed a runtime. Ball and Box build the actors, the test steps the host, and the asserts
 * read transforms, velocities or what a probe component recorded. Expected positions follow from
 * start position, speed and elapsed time, so changing a radius, speed or step count means redoing
 * that sum.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Gravity and rotation are off, so contacts are what can change the velocity, and tests can
    /// work out positions as start plus speed times time.
    /// </summary>
    private static SceneObject Ball(string name, Vector2 at, Vector2 velocity, string layer = "Default", float radius = 0.1f)
    {
        var sceneObject = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        sceneObject.Transform.Position = new Vector3(at, 0);
        var rb = sceneObject.AddComponent<Body2D>();
        rb.GravityScale = 0;
        rb.FreezeRotation = true;
        var c = sceneObject.AddComponent<DiscCollider>();
        c.Radius = radius;
        c.Material = new SurfaceMaterial("Elastic", 0, 1);
        rb.Velocity = velocity;
        return sceneObject;
    }

    private static void Box(float halfW, float halfH)
    {
        var material = new SurfaceMaterial("Wall", 0, 1);
        void Wall(string n, Vector2 c, Vector2 s)
        {
            var w = new SceneObject(n);
            w.Transform.Position = new Vector3(c, 0);
            var b = w.AddComponent<BoxCollider>();
            b.Size = s;
            b.Material = material;
        }
        // Each wall is 2 thick with its centre 1 beyond the edge, so the inner faces lie exactly
        // at halfW and halfH. For Box(2, 1.5) the top wall spans y 1.5 to 3.5. The extra 4 in
        // length makes the walls overlap at the corners, leaving no gap to escape through.
        Wall("top", new(0, halfH + 1), new(2 * halfW + 4, 2));
        Wall("bottom", new(0, -halfH - 1), new(2 * halfW + 4, 2));
        Wall("left", new(-halfW - 1, 0), new(2, 2 * halfH + 4));
        Wall("right", new(halfW + 1, 0), new(2, 2 * halfH + 4));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void An_elastic_circle_bouncing_in_a_box_keeps_its_speed(float speed)
    {
        using var host = Hosts.New();
        Box(2, 1.5f);
        var ball = Ball("ball", Vector2.Zero, Vector2.Normalize(new Vector2(1, 0.7f)) * speed);
        var rb = ball.GetComponent<Body2D>()!;
        var bounces = 0;
        // Positive because the ball starts out moving right; a sign change of X then means one
        // bounce off a side wall.
        var lastX = 1f;
        for (var i = 0; i < 60 * 20; i++)
        {
            host.Step();
            var v = rb.Velocity;
            if (MathF.Sign(v.X) != MathF.Sign(lastX)) bounces++;
            lastX = v.X;
            var p = ball.Transform.Position;
            // Bounds the centre by the wall faces. With radius 0.1 it should turn back near 1.9,
            // so this leaves one radius of slack for overlap during a bounce.
            Assert.InRange(p.X, -2f, 2f);
            Assert.InRange(p.Y, -1.5f, 1.5f);
        }
        // The slowest case just reaches two: at speed 0.5 the X speed is about 0.41, so 20 s cover
        // about 8.2 units. Side hits come after 1.9 and 5.7 units, and the third would need 9.5.
        Assert.True(bounces >= 2, $"expected bounces off the side walls, saw {bounces}");
        Assert.Equal(speed, rb.Velocity.Length(), 2);
    }

    [Fact]
    public void Bodies_on_the_two_simulation_layers_pass_through_each_other()
    {
        using var host = Hosts.New();
        var left = Ball("l", new Vector2(-1, 0), new Vector2(1, 0), "LeftSim", 0.2f);
        var right = Ball("r", new Vector2(1, 0), new Vector2(-1, 0), "RightSim", 0.2f);
        var probe = left.AddComponent<ContactProbe>();
        host.StepSeconds(2);
        Assert.Empty(probe.Hits);
        // Unhindered, each ball travels 2 units and ends near the other's start. A collision would
        // have turned them round at x = -0.2 and 0.2.
        Assert.True(left.Transform.Position.X > 0.5f);
        Assert.True(right.Transform.Position.X < -0.5f);

        // The same setup on one layer collides.
        var a = Ball("a", new Vector2(-1, 3), new Vector2(1, 0), "LeftSim", 0.2f);
        // Placed at y = 3 to stay clear of the first pair, which is still moving along y = 0.
        var b = Ball("b", new Vector2(1, 3), new Vector2(-1, 0), "LeftSim", 0.2f);
        host.StepSeconds(2);
        Assert.True(a.Transform.Position.X < 0);
        Assert.True(b.Transform.Position.X > 0);
    }

    [Fact]
    public void A_contact_begin_reaches_both_bodies_exactly_once_after_the_step()
    {
        using var host = Hosts.New();
        var a = Ball("a", new Vector2(-0.5f, 0), new Vector2(1, 0), radius: 0.2f);
        var b = Ball("b", new Vector2(0.5f, 0), new Vector2(-1, 0), radius: 0.2f);
        var pa = a.AddComponent<ContactProbe>();
        var pb = b.AddComponent<ContactProbe>();
        // They touch after 0.3 s: a gap of 0.6 closing at 2 units per second. The remaining 1.2 s
        // would expose a begin that is reported again.
        host.StepSeconds(1.5);
        Assert.Equal(new[] { "b" }, pa.Hits);
        Assert.Equal(new[] { "a" }, pb.Hits);
        Assert.All(pa.InStep.Concat(pb.InStep), inStep => Assert.False(inStep));
    }

    public sealed class ContactProbe : ScriptComponent
    {
        public List<string> Hits = new();
        public List<bool> InStep = new();
        public override void OnContactBegin(Contact collision)
        {
            Hits.Add(collision.Other.Name);
            // Read inside the callback, because the flag says nothing about the delivery once the
            // step is over.
            InStep.Add(Engine.Core.Runtime.Current.Clock.InPhysicsStep);
        }
    }

    [Fact]
    public void Physics_steps_run_at_a_fixed_rate_with_fixed_update_first()
    {
        using var host = Hosts.New();
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(60); // one second
        Assert.Equal(60, c.Updates);
        Assert.InRange(c.FixedUpdates, 49, 50); // 0.02 s steps; Start happens in frame 1, after that frame's steps
        // The world steps from the first frame on, so it reaches the full 1 s / 0.02 s = 50 even
        // when the component misses a step.
        Assert.Equal(50, host.Runtime.Physics.StepCount);
    }

    [Fact]
    public void Moving_a_transform_in_code_moves_its_body()
    {
        using var host = Hosts.New();
        var wall = new SceneObject("barrier");
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.2f, 4);
        wall.Transform.Position = new Vector3(10, 0, 0); // out of the way
        var ball = Ball("ball", new Vector2(-1, 0), new Vector2(1, 0));
        // Lets physics run with the barrier at its old place, so the later move has to be noticed
        // rather than read at creation.
        host.Step(2);
        wall.Transform.Position = new Vector3(0, 0, 0); // now in the ball's path
        host.StepSeconds(2);
        // The ball turns back at x = -0.2, barrier half width plus radius. Had the barrier stayed
        // away, it would be near x = 1 by now.
        Assert.True(ball.Transform.Position.X < 0, "the ball bounced off the moved barrier");
    }

    [Fact]
    public void A_copied_template_keeps_its_physics_settings()
    {
        using var host = Hosts.New();
        var template = Ball("template", Vector2.Zero, Vector2.Zero, radius: 0.25f);
        var body = template.GetComponent<Body2D>()!;
        body.Kind = BodyKind.Kinematic;
        body.LinearDamping = 0.3f;
        body.Mass = 2f;

        // No step runs between the clone and the asserts, so the settings must be on the copy as
        // soon as Clone returns.
        var copy = Engine.Core.EngineObject.Clone(template);
        var copiedBody = copy.GetComponent<Body2D>()!;
        var copiedShape = copy.GetComponent<DiscCollider>()!;

        Assert.Equal(BodyKind.Kinematic, copiedBody.Kind);
        Assert.Equal(0f, copiedBody.GravityScale);
        Assert.True(copiedBody.FreezeRotation);
        Assert.Equal(0.3f, copiedBody.LinearDamping);
        Assert.Equal(2f, copiedBody.Mass);
        Assert.Equal(0.25f, copiedShape.Radius);
        Assert.Equal("Elastic", copiedShape.Material?.Name);
    }
}
