/*
 * Checks that the physics world stays in agreement with scene code that destroys, moves,
 * reparents, pauses or rebuilds bodies, and that contacts reach the right listeners. Balls come
 * from TestBodies.ElasticBall, and small script components record the contact callbacks. Hosts run
 * with a frame of 0.02 s, the length of one physics step, so stepping n frames advances the bodies
 * by n steps. The expected numbers rely on that.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>The physics world between scene objects and the collision engine.</summary>
public class PhysicsWorldTests
{
    private sealed class ContactCounter : ScriptComponent
    {
        public int Contacts;

        public override void OnContactBegin(Contact contact) => Contacts++;
    }

    /// <summary>
    /// Adds a ContactCounter to each ball, so a test can read contacts from any of them through
    /// GetComponent.
    /// </summary>
    private static SceneObject Ball(Vector2 at, Vector2 velocity)
    {
        var (sceneObject, body) = TestBodies.ElasticBall(at, velocity);
        body.GravityScale = 0;
        sceneObject.AddComponent<ContactCounter>();
        return sceneObject;
    }

    [Fact]
    public void A_destroyed_object_stops_colliding_at_once_though_it_is_removed_at_the_end_of_the_frame()
    {
        using var host = Hosts.New(delta: 0.02f);
        var moving = Ball(new Vector2(-0.3f, 0f), new Vector2(2f, 0f));
        var doomed = Ball(new Vector2(0f, 0f), Vector2.Zero);
        // Sits 0.5 off the path of the moving ball, so any contact it counts would be one
        // delivered to the wrong body.
        var bystander = Ball(new Vector2(0f, 0.5f), Vector2.Zero);
        host.Step();
        Assert.Equal(3, host.Runtime.Physics.BodyCount);

        EngineObject.Destroy(doomed);
        // Still there until the frame ends, but out of the physics already.
        Assert.False(doomed.IsDestroyed);
        // Destroy takes the body out of the world immediately, while the object itself is marked
        // destroyed at the end of the frame. Without the first part, the steps below would still
        // hit it.
        Assert.Equal(2, host.Runtime.Physics.BodyCount);
        host.Step(10);

        Assert.Equal(0, moving.GetComponent<ContactCounter>()!.Contacts);
        // An elastic hit on an equal ball at rest would have handed this velocity over, so an
        // unchanged 2 shows that nothing was struck.
        Assert.Equal(2f, moving.GetComponent<Body2D>()!.Velocity.X, 5);
        // Eleven steps of 0.04 units take it from -0.3 to about 0.14, past the place where the
        // destroyed ball lay.
        Assert.True(moving.Transform.Position.X > 0.1f, $"the ball stopped at {moving.Transform.Position.X}");
        Assert.Equal(0, bystander.GetComponent<ContactCounter>()!.Contacts);
    }

    [Fact]
    public void A_body_velocity_is_the_collision_engines_own_and_a_bounce_shows_in_it_at_once()
    {
        using var host = Hosts.New(delta: 0.02f);
        var a = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f));
        var b = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        // The centres start 0.3 apart and close by 0.04 per step, so six steps are enough for the
        // balls to touch and part again.
        host.Step(6);

        var va = a.GetComponent<Body2D>()!.Velocity;
        var vb = b.GetComponent<Body2D>()!.Velocity;
        // Equal balls meeting head-on elastically swap velocities, so 1 becomes -1. The test never
        // writes this value; it is read back through the body.
        Assert.Equal(-1f, va.X, 5);
        Assert.Equal(1f, vb.X, 5);
        Assert.Equal(1, a.GetComponent<ContactCounter>()!.Contacts);
        Assert.Equal(1, b.GetComponent<ContactCounter>()!.Contacts);
        // Both sit exactly where the collision engine has them.
        var world = host.Runtime.Physics.Collisions;
        // Compared without tolerance: after a step the transform must hold the body's own
        // position, not a rounded or delayed one.
        Assert.Equal(a.GetComponent<Body2D>()!.Position, new Vector2(a.Transform.Position.X, a.Transform.Position.Y));
        Assert.Equal(2, world.DiscCount);
    }

    private sealed class SecondListener : ScriptComponent
    {
        public int Contacts;

        public override void OnContactBegin(Contact contact) => Contacts++;
    }

    [Fact]
    public void Contacts_reach_listeners_added_after_earlier_contacts_and_no_longer_reach_removed_ones()
    {
        using var host = Hosts.New(delta: 0.02f);
        var a = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f));
        var b = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        host.Step(6);
        Assert.Equal(1, a.GetComponent<ContactCounter>()!.Contacts);

        // Added after a contact was already delivered, so a listener list remembered from that
        // contact would miss this component.
        var late = a.AddComponent<SecondListener>();
        MeetAgain();
        Assert.Equal(1, late.Contacts);
        Assert.Equal(2, a.GetComponent<ContactCounter>()!.Contacts);

        var counter = a.GetComponent<ContactCounter>()!;
        EngineObject.Destroy(counter);
        // The balls are at rest here, because MeetAgain ends by stopping them, so this extra frame
        // adds no contact of its own.
        host.Step(); // removed at the end of this frame
        MeetAgain();
        Assert.Equal(2, late.Contacts);
        // The test still holds the removed component, so its count can be read; it must stay at
        // the value it had before the removal.
        Assert.Equal(2, counter.Contacts);
        // The other ball kept its listener and counts all three meetings, which proves that the
        // last one really took place.
        Assert.Equal(3, b.GetComponent<ContactCounter>()!.Contacts);

        void MeetAgain()
        {
            // Aimed at each other from where they are: one new contact.
            a.GetComponent<Body2D>()!.Velocity = new Vector2(1f, 0f);
            b.GetComponent<Body2D>()!.Velocity = new Vector2(-1f, 0f);
            // 25 steps are 0.5 s, in which each ball covers 0.5 units. Part of that is used for
            // approaching and the rest for parting, so the gap left behind is always small enough
            // for the next call to close.
            host.Step(25);
            // Stops the drift; otherwise the gap would go on growing during frames stepped between
            // two calls, and 25 steps might no longer close it.
            a.GetComponent<Body2D>()!.Velocity = Vector2.Zero;
            b.GetComponent<Body2D>()!.Velocity = Vector2.Zero;
        }
    }

    [Fact]
    public void Bodies_follow_code_that_moves_them_or_their_parent_between_steps()
    {
        using var host = Hosts.New(delta: 0.02f);
        var parent = new SceneObject("crowd");
        var child = Ball(new Vector2(0f, 0f), Vector2.Zero);
        child.Transform.SetParent(parent.Transform, true);
        var loose = Ball(new Vector2(1f, 0f), Vector2.Zero);
        host.Step(3);
        var childBody = child.GetComponent<Body2D>()!;
        var looseBody = loose.GetComponent<Body2D>()!;
        Assert.Equal(Vector2.Zero, childBody.Position);

        // Steps pass with nothing moved; then each is moved by code, one directly, one by its parent.
        host.Step(3);
        parent.Transform.Position = new Vector3(0.5f, 0.25f, 0f);
        loose.Transform.Position = new Vector3(1f, -0.5f, 0f);
        host.Step();
        // The child's own transform was not written, so its body has to notice the move through
        // the parent. It rested at the origin, hence its position equals the parent's offset.
        Assert.Equal(new Vector2(0.5f, 0.25f), childBody.Position);
        Assert.Equal(new Vector2(1f, -0.5f), looseBody.Position);

        // Moved again after a step in which the physics wrote the positions back.
        childBody.Velocity = new Vector2(1f, 0f);
        host.Step(2);
        parent.Transform.Position += new Vector3(0f, 1f, 0f);
        host.Step();
        // Y is 0.25 plus the parent's 1. X has gained about 0.02 in each of three steps, so the
        // parent's move must add to the motion made by physics instead of resetting it.
        Assert.Equal(1.25f, childBody.Position.Y, 5);
        Assert.True(childBody.Position.X > 0.5f);
    }
}

/// <summary>A body's velocity across the rebuilds and pauses of its body.</summary>
public class BodyVelocityTests
{
    private static (SceneObject Ball, Body2D Body) Ball(Vector2 at, Vector2 velocity) => TestBodies.ElasticBall(at, velocity);

    /// <summary>
    /// Each row interrupts the body in another way. Changing the mass takes effect without a pause,
    /// while the other three let one step pass with something switched off, so the velocity must
    /// outlast that step too.
    /// </summary>
    [Theory]
    [InlineData("mass changed")]
    [InlineData("object off and on")]
    [InlineData("body off and on")]
    [InlineData("collider off and on")]
    public void A_body_keeps_the_velocity_the_collision_world_gave_it_when_it_is_built_again(string change)
    {
        using var host = Hosts.New(delta: 0.02f);
        var (a, bodyA) = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f));
        var (_, bodyB) = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        host.Step(6);
        // They bounced: the velocities are the collision world's, never written through the bodies.
        Assert.Equal(-1f, bodyA.Velocity.X, 5);
        // Written through the body while it is in the world, then the body is rebuilt (or paused).
        bodyA.Velocity = new Vector2(-2f, 0.5f);
        switch (change)
        {
            case "mass changed": bodyA.Mass = 3f; break;
            case "object off and on": a.IsActive = false; host.Step(); a.IsActive = true; break;
            case "body off and on": bodyA.Enabled = false; host.Step(); bodyA.Enabled = true; break;
            case "collider off and on":
                var disc = a.GetComponent<DiscCollider>()!;
                disc.Enabled = false;
                host.Step();
                disc.Enabled = true;
                break;
        }
        // Read after the change, so whatever happened to the position during a paused step does
        // not enter the distance checked below.
        var before = a.Transform.Position.X;
        host.Step();
        Assert.Equal(new Vector2(-2f, 0.5f), bodyA.Velocity);
        // The other ball keeps its velocity from the bounce: rebuilding one body must not disturb
        // its neighbour.
        Assert.Equal(1f, bodyB.Velocity.X, 5);
        // It moves on at that velocity: one step of 0.02 s after the rebuild.
        Assert.Equal(before - 2f * 0.02f, a.Transform.Position.X, 4);
    }

    private sealed class ContactRecorder : ScriptComponent
    {
        /// <summary>
        /// Holds one entry per callback, so comparing the whole list checks the number of contacts
        /// as well as their contents.
        /// </summary>
        public readonly List<(Collider Own, Collider Other, SceneObject OtherObject)> Seen = new();

        public override void OnContactBegin(Contact contact) => Seen.Add((contact.OwnCollider, contact.OtherCollider, contact.Other));
    }

    [Fact]
    public void A_contact_names_the_receivers_own_collider_and_the_other_objects_collider()
    {
        using var host = Hosts.New(delta: 0.02f);
        var (a, _) = TestBodies.ElasticBall(new Vector2(-0.15f, 0f), new Vector2(1f, 0f));
        var (b, _) = TestBodies.ElasticBall(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        var seenByA = a.AddComponent<ContactRecorder>();
        var seenByB = b.AddComponent<ContactRecorder>();
        host.Step(6);

        var discA = a.GetComponent<DiscCollider>()!;
        var discB = b.GetComponent<DiscCollider>()!;
        // Both receivers see the same collision mirrored: own and other are swapped between the
        // two lists, whichever order the collision world holds the pair in.
        Assert.Equal([(discA, discB, b)], seenByA.Seen);
        Assert.Equal([(discB, discA, a)], seenByB.Seen);
    }
}
