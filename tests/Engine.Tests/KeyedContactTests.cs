/*
 * Checks how contacts leave the physics world, either as pairs of integer keys handed to a
 * registered receiver or as OnContactBegin calls on components, and how a visitor can rewrite the
 * velocities of moving discs. The tests with a host send gravity-free balls at one another, step
 * long enough for them to meet, then read what PairLog or ContactCounter gathered. The velocity
 * test needs no host and drives a CollisionWorld directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>Contacts handed over as pairs of body keys, the pass over the moving discs' velocities, and which objects take contacts.</summary>
public class KeyedContactTests
{
    private sealed class PairLog : IKeyedContactReceiver
    {
        /// <summary>
        /// Grows over the whole run, so a pair reported twice shows up as two entries.
        /// </summary>
        public readonly List<(int, int)> Pairs = new();

        public void OnKeyedContacts(ReadOnlySpan<KeyedContact> contacts)
        {
            // The span cannot be kept in a field, so its pairs are copied out before the call
            // returns.
            foreach (var (a, b) in contacts) Pairs.Add((a, b));
        }
    }

    private sealed class ContactCounter : ScriptComponent
    {
        public int Contacts;

        public override void OnContactBegin(Contact contact) => Contacts++;
    }

    /// <summary>
    /// Gravity is off so that the balls stay on the straight line their velocity gives them;
    /// without a key argument the body counts as unkeyed.
    /// </summary>
    private static Body2D Ball(Vector2 at, Vector2 velocity, int key = PhysicsWorld.NoContactKey)
    {
        var (_, body) = TestBodies.ElasticBall(at, velocity);
        body.GravityScale = 0;
        body.ContactKey = key;
        return body;
    }

    [Fact]
    public void Contacts_between_keyed_bodies_arrive_as_their_keys_in_order_and_others_not_at_all()
    {
        using var host = Hosts.New(delta: 0.02f);
        var log = new PairLog();
        host.Runtime.Physics.AddKeyedContactReceiver(log);
        // Two pairs meeting at once, far apart; the second pair's right ball has no key.
        Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f), key: 3);
        Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f), key: 8);
        Ball(new Vector2(-0.15f, 2f), new Vector2(1f, 0f), key: 5);
        Ball(new Vector2(0.15f, 2f), new Vector2(-1f, 0f));
        // The centres start 0.3 apart and close at 2 units per second, so they would coincide
        // after 0.15 s; ten steps of 0.02 s give 0.2 s, enough for both pairs to meet.
        host.Step(10);

        Assert.Equal([(3, 8)], log.Pairs);
    }

    [Fact]
    public void A_key_set_after_the_body_was_built_counts_and_a_removed_receiver_hears_nothing_more()
    {
        using var host = Hosts.New(delta: 0.02f);
        var physics = host.Runtime.Physics;
        var log = new PairLog();
        physics.AddKeyedContactReceiver(log);
        // Key 0 is a real key here, not a mark for "none", as the expected pair (0, 41) shows.
        var a = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f), key: 0);
        var b = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        host.Step();
        var version = physics.BodiesVersion;
        // The handle can be looked up only once a step has built the body, hence the single step
        // before this.
        Assert.NotEqual(0, b.CollisionHandle);
        Assert.Equal(PhysicsWorld.NoContactKey, physics.ContactKeyOf(b.CollisionHandle));

        b.ContactKey = 41;
        Assert.Equal(41, physics.ContactKeyOf(b.CollisionHandle));
        host.Step(10);
        Assert.Equal([(0, 41)], log.Pairs);
        // Keys change no body: nothing was built again.
        Assert.Equal(version, physics.BodiesVersion);

        // The balls have bounced apart by now, so they are sent together again; the log must stay
        // at its one old pair although they have 0.5 s to meet.
        physics.RemoveKeyedContactReceiver(log);
        a.Velocity = new Vector2(1f, 0f);
        b.Velocity = new Vector2(-1f, 0f);
        host.Step(25);
        Assert.Single(log.Pairs);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ContactKey = -2);
    }

    [Fact]
    public void An_object_that_took_no_contacts_takes_them_once_it_gets_a_receiver_and_stops_once_it_loses_it()
    {
        using var host = Hosts.New(delta: 0.02f);
        var a = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f));
        var b = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f));
        // This first meeting happens while neither object has a receiver, so the component added
        // next has to change a state already settled.
        host.Step(10);

        var late = a.SceneObject.AddComponent<ContactCounter>();
        MeetAgain();
        Assert.Equal(1, late.Contacts);

        EngineObject.Destroy(late);
        // Destroy takes effect at the end of a frame, so one step must pass before the next
        // meeting.
        host.Step();
        MeetAgain();
        Assert.Equal(1, late.Contacts);

        // Allows 25 steps, 0.5 s, for the balls to close a gap of up to 1 unit, then halts them so
        // they stay near enough for another call.
        void MeetAgain()
        {
            a.Velocity = new Vector2(1f, 0f);
            b.Velocity = new Vector2(-1f, 0f);
            host.Step(25);
            a.Velocity = Vector2.Zero;
            b.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Gives the object it touches a counter of its own, which then hears that same contact.</summary>
    private sealed class Recruiter : ScriptComponent
    {
        public override void OnContactBegin(Contact contact)
        {
            // The null check keeps a repeated contact from adding a second counter.
            if (contact.Other.GetComponent<ContactCounter>() is null) contact.Other.AddComponent<ContactCounter>();
        }
    }

    [Fact]
    public void A_receiver_added_by_a_contact_callback_hears_the_contact_it_was_added_in()
    {
        using var host = Hosts.New(delta: 0.02f);
        // Made first, so that each contact reaches it before the target.
        var recruiter = Ball(new Vector2(-3f, 0f), Vector2.Zero);
        recruiter.SceneObject.AddComponent<Recruiter>();
        var target = Ball(new Vector2(0f, 0f), Vector2.Zero);
        // First a contact between two objects that take none, so the target is known to take none.
        var bumper = Ball(new Vector2(0f, -0.3f), new Vector2(0f, 1f));
        host.Step(10);
        bumper.Velocity = Vector2.Zero;
        target.Velocity = Vector2.Zero;
        // Taken out of reach, so that the bumper cannot add a contact to the count at the end.
        bumper.Transform.Position = new Vector3(0f, -3f, 0f);
        host.Step();

        // The target's height is read back because the bump from below may have pushed it off
        // zero.
        recruiter.Transform.Position = new Vector3(-0.3f, target.Transform.Position.Y, 0f);
        recruiter.Velocity = new Vector2(1f, 0f);
        host.Step(10);

        // A target without a counter yields null here and fails too; exactly 1 means the contact
        // was heard, and not twice.
        Assert.Equal(1, target.SceneObject.GetComponent<ContactCounter>()?.Contacts);
    }

    private struct Doubler : IDiscVelocityVisitor
    {
        /// <summary>
        /// Must be set by whoever creates the struct; Visit can stay readonly because it changes
        /// the list and not this reference.
        /// </summary>
        public List<int> Seen;

        public readonly void Visit(int body, ref float velocityX, ref float velocityY)
        {
            Seen.Add(body);
            velocityX *= 2f;
            velocityY *= 2f;
        }
    }

    [Fact]
    public void The_pass_over_velocities_visits_every_moving_disc_of_every_group_and_leaves_resting_ones_alone()
    {
        var world = new CollisionWorld();
        world.SetLayersMeet(0, 1, false);
        var left = world.AddDisc(new DiscSpec(new Vector2(0f, 0f), 0.1f) { Velocity = new Vector2(1f, 0.5f), Layer = 0 });
        var kinematic = world.AddDisc(new DiscSpec(new Vector2(1f, 0f), 0.1f) { Velocity = new Vector2(0f, -1f), Layer = 0, Motion = CollisionMotion.Kinematic });
        var resting = world.AddDisc(new DiscSpec(new Vector2(2f, 0f), 0.1f) { Layer = 0, Motion = CollisionMotion.Static });
        var right = world.AddDisc(new DiscSpec(new Vector2(0f, 5f), 0.1f) { Velocity = new Vector2(-1f, 0f), Layer = 1 });
        // A moving box, absent from the expected bodies, because the pass covers discs alone.
        world.AddBox(new BoxSpec(new Vector2(0f, -3f), new Vector2(1f, 0.1f)) { Layer = 0, Motion = CollisionMotion.Kinematic, Velocity = new Vector2(1f, 0f) });
        world.Step(0.01f);

        var doubler = new Doubler { Seen = new List<int>() };
        world.VisitMovingDiscVelocities(ref doubler);

        // Both sides are sorted, so the order of the visits is left open.
        Assert.Equal(new[] { left, kinematic, right }.Order(), doubler.Seen.Order());
        // The velocity set at creation, (1, 0.5), doubled once; a second visit would give (4, 2).
        Assert.Equal(new Vector2(2f, 1f), world.GetVelocity(left));
        Assert.Equal(new Vector2(0f, -2f), world.GetVelocity(kinematic));
        Assert.Equal(new Vector2(-2f, 0f), world.GetVelocity(right));
        Assert.Equal(Vector2.Zero, world.GetVelocity(resting));
    }
}
