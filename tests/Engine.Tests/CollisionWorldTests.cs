/*
 * Drives a CollisionWorld directly: tests add bodies, mostly through Wall and Disc, advance the
 * world by a fixed step and read positions, velocities and contact begins back by int handle. Both
 * helpers set full bounciness and no friction, so speeds and energy can be compared before and
 * after a run. Container and Crowd build the larger scenes from them, and the random numbers come
 * from fixed seeds, so a failure repeats. ContactBegins covers the last step alone, so it has to
 * be read after each Step and before the next.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>The collision engine on its own: bounces, conservation, containment, contacts and determinism.</summary>
public class CollisionWorldTests
{
    /// <summary>
    /// At speed 1 a disc moves 0.02 a step, less than half the default radius of 0.05.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A container from (left, bottom) to (right, top) walled in as the simulation does: thick walls overlapping at the corners.</summary>
    private static void Container(CollisionWorld world, float left, float bottom, float right, float top, int layer = 0)
    {
        // The top and bottom walls reach 4 units past each side, across the 2-unit side walls, so
        // no gap is left at a corner. The inner faces lie exactly on the given bounds.
        const float thick = 2f;
        var width = right - left;
        var height = top - bottom;
        var cx = (left + right) / 2f;
        var cy = (bottom + top) / 2f;
        Wall(world, new Vector2(cx, top + thick / 2), new Vector2(width / 2 + thick * 2, thick / 2), layer);
        Wall(world, new Vector2(cx, bottom - thick / 2), new Vector2(width / 2 + thick * 2, thick / 2), layer);
        Wall(world, new Vector2(left - thick / 2, cy), new Vector2(thick / 2, height / 2), layer);
        Wall(world, new Vector2(right + thick / 2, cy), new Vector2(thick / 2, height / 2), layer);
    }

    /// <summary>
    /// Takes half extents, not full sizes, and returns the handle. Walls are static unless a test
    /// asks for a kinematic one, which it can then move with SetPosition.
    /// </summary>
    private static int Wall(CollisionWorld world, Vector2 centre, Vector2 half, int layer = 0, CollisionMotion motion = CollisionMotion.Static) =>
        world.AddBox(new BoxSpec(centre, half) { Layer = layer, Motion = motion, Bounciness = 1f, Friction = 0f });

    /// <summary>
    /// Mass 1 and radius 0.05 are the defaults that several checks below rely on: two such discs
    /// touch at a centre distance of 0.1.
    /// </summary>
    private static int Disc(CollisionWorld world, Vector2 at, Vector2 velocity, float radius = 0.05f, int layer = 0,
        CollisionMotion motion = CollisionMotion.Dynamic, float mass = 1f) =>
        world.AddDisc(new DiscSpec(at, radius) { Velocity = velocity, Layer = layer, Motion = motion, Mass = mass, Bounciness = 1f, Friction = 0f });

    /// <summary>Discs on a jittered lattice filling the container to the given share of its area, moving in random directions.</summary>
    private static List<int> Crowd(CollisionWorld world, float left, float bottom, float right, float top, int count, float radius,
        float speed, int seed, int layer = 0, bool onLattice = false)
    {
        var random = new System.Random(seed);
        // Picks the column count that makes the cells about square, then rounds the rows up so
        // that every disc has a cell. 400 discs in 3.4 by 2.8 give a root of 22.04, so 23 columns,
        // and 422 / 23 = 18 rows, which is 414 cells.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * (right - left) / (top - bottom)));
        var rows = (count + columns - 1) / columns;
        var dx = (right - left) / columns;
        var dy = (top - bottom) / rows;
        var discs = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // The jitter uses only the room a disc has in its cell, so neighbours and walls are
            // not overlapped at the start. A cell 0.148 wide with radius 0.05 leaves 0.048, a
            // shift of at most 0.024 either way. In a cell narrower than the disc the jitter is
            // zero and discs may overlap.
            var x = left + dx * (i % columns + 0.5f) + (float)(random.NextDouble() - 0.5) * MathF.Max(0f, dx - 2 * radius);
            var y = bottom + dy * (i / columns + 0.5f) + (float)(random.NextDouble() - 0.5) * MathF.Max(0f, dy - 2 * radius);
            if (onLattice)
            {
                // Multiples of 1/4096 are exact floats here, so they shift exactly.
                x = MathF.Round(x * 4096f) / 4096f;
                y = MathF.Round(y * 4096f) / 4096f;
            }
            // Each disc draws x, y and direction in this order, whether or not it is rounded.
            // Another draw in the loop would change the whole crowd of a seed.
            var a = random.NextDouble() * Math.PI * 2;
            discs.Add(Disc(world, new Vector2(x, y), new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * speed, radius, layer));
        }
        return discs;
    }

    public static TheoryData<string, float, float, float> ReflectionCases() => new()
    {
        // target, angle of the path from the wall's normal (degrees), speed, radius
        { "right", 30f, 0.8f, 0.05f },
        { "left", 55f, 0.8f, 0.05f },
        { "right", 45f, 0.01f, 0.05f },
        { "top", 10f, 3f, 0.025f },
        { "bottom", 70f, 0.05f, 0.15f },
        { "barrier-below", 40f, 0.8f, 0.05f },
        { "barrier-above", 25f, 3f, 0.025f },
        { "barrier-below", 60f, 0.2f, 0.15f },
    };

    /// <summary>
    /// Each case aims one disc at one surface and compares the velocity before and after the
    /// bounce, split into the parts along the surface and along its normal.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReflectionCases))]
    public void A_disc_leaves_each_wall_and_the_barrier_at_the_angle_it_came_in_at_the_same_speed(string target, float angle, float speed, float radius)
    {
        var world = new CollisionWorld();
        Container(world, -2f, -1f, 2f, 1f);
        Wall(world, new Vector2(0f, 0f), new Vector2(1.5f, 0.0235f));
        // The start points lie so that the named surface is met first. The barrier ends at x 1.5
        // and -1.5, so the discs starting at 1.8 and -1.8 are clear of it.
        var (start, normal) = target switch
        {
            "right" => (new Vector2(1.8f, -0.2f), new Vector2(-1f, 0f)),
            "left" => (new Vector2(-1.8f, 0.2f), new Vector2(1f, 0f)),
            "top" => (new Vector2(0.3f, 0.6f), new Vector2(0f, -1f)),
            "bottom" => (new Vector2(-0.3f, -0.6f), new Vector2(0f, 1f)),
            "barrier-below" => (new Vector2(0.2f, -0.5f), new Vector2(0f, -1f)),
            "barrier-above" => (new Vector2(-0.2f, 0.5f), new Vector2(0f, 1f)),
            _ => throw new ArgumentException(target),
        };
        // Head into the surface (against its normal), tilted by the angle along it.
        var tangent = new Vector2(-normal.Y, normal.X);
        // For "right" at 30 degrees and speed 0.8 the normal is (-1, 0) and the tangent (0, -1),
        // so the disc sets out at (0.693, -0.4) and should come back at (-0.693, -0.4).
        var rad = angle * MathF.PI / 180f;
        var velocity = (-normal * MathF.Cos(rad) + tangent * MathF.Sin(rad)) * speed;
        var disc = Disc(world, start, velocity, radius);

        // Steps until the velocity no longer points into the surface. The slowest case closes a
        // gap of 0.15 at 0.0071 and needs about 1,060 steps; the cap turns a missing bounce into a
        // failed check instead of an endless loop.
        var steps = 0;
        while (Vector2.Dot(world.GetVelocity(disc), normal) < 0f && steps++ < 200_000) world.Step(Step);
        var after = world.GetVelocity(disc);

        Assert.Equal(speed, after.Length(), 5);
        Assert.Equal(Vector2.Dot(velocity, tangent), Vector2.Dot(after, tangent), 6);
        Assert.Equal(-Vector2.Dot(velocity, normal), Vector2.Dot(after, normal), 6);
        // The angle is taken from the normal, not from the surface: Atan2(0.4, 0.693) is 30
        // degrees, the angle the case started with.
        var outAngle = MathF.Atan2(Vector2.Dot(after, tangent), Vector2.Dot(after, normal)) * 180f / MathF.PI;
        Assert.Equal(angle, outAngle, 3);
    }

    /// <summary>
    /// No walls here: the two discs can touch only each other, so the totals must hold and exactly
    /// one contact may begin. The cases vary mass and radius separately, so that mixing up the two
    /// discs shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.05f, 0.05f)]
    [InlineData(1f, 3f, 0.05f, 0.1f)]
    [InlineData(2f, 0.5f, 0.15f, 0.025f)]
    public void Two_discs_meeting_off_centre_keep_momentum_and_energy(float massA, float massB, float radiusA, float radiusB)
    {
        var world = new CollisionWorld();
        var va = new Vector2(0.9f, 0.1f);
        var vb = new Vector2(-0.4f, 0.05f);
        var a = Disc(world, new Vector2(-0.3f, 0.02f), va, radiusA, mass: massA);
        var b = Disc(world, new Vector2(0.3f, -0.01f), vb, radiusB, mass: massB);
        var momentum = massA * va + massB * vb;
        // Twice the kinetic energy; the factor of one half is left out here and in the check below
        // alike.
        var energy = massA * va.LengthSquared() + massB * vb.LengthSquared();

        var begun = 0;
        for (var i = 0; i < 200; i++)
        {
            world.Step(Step);
            begun += world.ContactBegins.Length;
        }

        var ua = world.GetVelocity(a);
        var ub = world.GetVelocity(b);
        Assert.Equal(1, begun);
        // Had the discs missed each other, momentum and energy would hold trivially; a changed
        // velocity proves the bounce.
        Assert.NotEqual(va, ua);
        var after = massA * ua + massB * ub;
        Assert.Equal(momentum.X, after.X, 5);
        Assert.Equal(momentum.Y, after.Y, 5);
        Assert.Equal(energy, massA * ua.LengthSquared() + massB * ub.LengthSquared(), 5);
    }

    [Fact]
    public void A_crowd_in_a_closed_container_keeps_its_energy_exactly_over_a_long_run()
    {
        var world = new CollisionWorld();
        Container(world, -1.7f, -1.3f, 1.7f, 1.5f);
        var discs = Crowd(world, -1.7f, -1.3f, 1.7f, 1.5f, 400, 0.05f, 0.8f, seed: 3);
        // All the discs have mass 1, so the squared speeds can stand for the energy. They are
        // summed in double to keep the rounding of the sum out of the comparison.
        double Energy() => discs.Sum(d => (double)world.GetVelocity(d).LengthSquared());
        var before = Energy();
        var contacts = 0;
        for (var i = 0; i < 3000; i++)
        {
            world.Step(Step);
            contacts += world.ContactBegins.Length;
        }
        Assert.True(contacts > 1000, $"only {contacts} contacts: the crowd hardly met");
        // The tolerance is relative: 400 discs at 0.8 start with a sum of 256, so it may drift by
        // 0.0256 over the 3,000 steps.
        Assert.Equal(before, Energy(), before * 1e-4);
    }

    /// <summary>
    /// At speed 3 a disc moves 0.06 a step, more than the barrier's thickness of 0.047. At 400 it
    /// moves 8, over twice the container's width of 3.53. Testing for overlap at the end of a step
    /// would therefore miss walls. The 2,900 small discs cover about half of the floor.
    /// </summary>
    public static TheoryData<int, float, float> CrowdCases() => new()
    {
        // discs, radius, speed: the fastest and smallest agents the settings allow, packed, and far beyond
        { 2900, 0.025f, 3f },
        { 700, 0.05f, 3f },
        { 300, 0.025f, 400f },
    };

    /// <summary>
    /// Runs in two phases: while the barrier is closed each crowd must stay on its own side, and
    /// once it has slid away only the outer walls count.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrowdCases))]
    public void Nobody_leaves_a_container_or_crosses_the_moving_barrier_in_a_long_crowded_run(int count, float radius, float speed)
    {
        var world = new CollisionWorld();
        const float left = -3.55f, right = -0.02f, bottom = -1.25f, top = 2f;
        Container(world, left, bottom, right, top);
        const float barrierY = 0.0f, barrierHalf = 0.0235f;
        var barrier = Wall(world, new Vector2((left + right) / 2, barrierY), new Vector2((right - left) / 2, barrierHalf), motion: CollisionMotion.Kinematic);
        // Each crowd is laid out up to the barrier's face, so nobody starts inside it. The smaller
        // space below gets a third, 966 of 2,900, and the integer remainder goes above.
        var below = Crowd(world, left, bottom, right, barrierY - barrierHalf, count / 3, radius, speed, seed: 11);
        var above = Crowd(world, left, barrierY + barrierHalf, right, top, count - count / 3, radius, speed, seed: 12);

        void AssertContained(int step)
        {
            // Each group has its own vertical band, bounded by an outer wall on one side and a
            // barrier face on the other. A centre must keep one radius from both, give or take
            // 1e-4.
            foreach (var (group, low, high) in new[] { (below, bottom, barrierY - barrierHalf), (above, barrierY + barrierHalf, top) })
            {
                foreach (var d in group)
                {
                    var p = world.GetPosition(d);
                    Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"step {step}: disc {d} at {p}");
                    Assert.True(p.X >= left + radius - 1e-4f && p.X <= right - radius + 1e-4f, $"step {step}: disc {d} at {p} left the container");
                    Assert.True(p.Y >= low + radius - 1e-4f && p.Y <= high - radius + 1e-4f, $"step {step}: disc {d} at {p} crossed a wall or the barrier");
                }
            }
        }

        // The barrier stays put for a while, then slides sideways out of the container, as in a lockdown.
        const int steps = 1200, opening = 600;
        for (var i = 0; i < steps; i++)
        {
            if (i >= opening)
            {
                // The slide grows from 0 at step 600 to the full width at step 900 and stays
                // there. The barrier then lies wholly left of the container, inside the left
                // wall's side.
                var slide = MathF.Min(1f, (i - opening) / 300f) * (right - left);
                world.SetPosition(barrier, new Vector2((left + right) / 2 - slide, barrierY));
            }
            world.Step(Step);
            // Checked only while the barrier is closed: afterwards the groups may mix and the
            // bands no longer apply.
            if (i < opening && i % 25 == 0) AssertContained(i);
        }
        foreach (var d in below.Concat(above))
        {
            var p = world.GetPosition(d);
            Assert.True(p.X >= left + radius - 1e-4f && p.X <= right - radius + 1e-4f && p.Y >= bottom + radius - 1e-4f && p.Y <= top - radius + 1e-4f,
                $"disc {d} at {p} left the container");
        }
    }

    /// <summary>
    /// Covers starts where the usual contact direction fails: with equal centres the difference is
    /// zero and normalising it would give NaN, which would then spread through positions and
    /// velocities.
    /// </summary>
    [Fact]
    public void Resting_and_overlapping_discs_never_turn_into_nan_and_the_movable_ones_part()
    {
        var world = new CollisionWorld();
        Container(world, -1f, -1f, 1f, 1f);
        var same = new[]
        {
            Disc(world, Vector2.Zero, Vector2.Zero),
            Disc(world, Vector2.Zero, Vector2.Zero),
            Disc(world, Vector2.Zero, Vector2.Zero),
        };
        // Of this pair only the second disc can give way; the static one must stay exactly where
        // it was put.
        var resting = Disc(world, new Vector2(0.5f, 0.5f), Vector2.Zero, motion: CollisionMotion.Static);
        var onResting = Disc(world, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The centre is already 0.02 beyond the wall's face at x 1, so the disc must be brought
        // back through that face to x 0.95 or less.
        var inWall = Disc(world, new Vector2(1.02f, -0.3f), Vector2.Zero);
        // Neither of these can move, so they stay overlapped; they are checked for finite values
        // only.
        var staticPair = new[] { Disc(world, new Vector2(-0.5f, -0.5f), Vector2.Zero, motion: CollisionMotion.Static), Disc(world, new Vector2(-0.5f, -0.5f), Vector2.Zero, motion: CollisionMotion.Static) };

        for (var i = 0; i < 200; i++) world.Step(Step);

        foreach (var d in same.Append(resting).Append(onResting).Append(inWall).Concat(staticPair))
        {
            var p = world.GetPosition(d);
            var v = world.GetVelocity(d);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(v.X) && float.IsFinite(v.Y), $"disc {d}: {p}, {v}");
        }
        // Each pair of the three must end at least two radii, 0.1, apart, within 1e-4.
        for (var i = 0; i < same.Length; i++)
            for (var j = i + 1; j < same.Length; j++)
                Assert.True(Vector2.Distance(world.GetPosition(same[i]), world.GetPosition(same[j])) >= 0.1f - 1e-4f);
        Assert.Equal(new Vector2(0.5f, 0.5f), world.GetPosition(resting));
        Assert.True(Vector2.Distance(world.GetPosition(resting), world.GetPosition(onResting)) >= 0.1f - 1e-4f);
        Assert.True(world.GetPosition(inWall).X <= 1f - 0.05f + 1e-4f, $"the disc put into the wall is still in it at {world.GetPosition(inWall)}");
    }

    /// <summary>
    /// The gap of 0.3 between the discs of a pair closes at speed 2, so both pairs meet after 7.5
    /// steps, that is within the eighth.
    /// </summary>
    [Fact]
    public void A_contact_begins_once_per_touching_pair_in_creation_order_with_its_normal_and_relative_velocity()
    {
        var world = new CollisionWorld();
        Container(world, -2f, -1f, 2f, 1f);
        // Two head-on pairs that meet in the same step, created so that the later pair's discs come first.
        var late1 = Disc(world, new Vector2(-0.2f, 0.5f), new Vector2(1f, 0f));
        var late2 = Disc(world, new Vector2(0.2f, 0.5f), new Vector2(-1f, 0f));
        var early1 = Disc(world, new Vector2(-0.2f, -0.5f), new Vector2(1f, 0f));
        var early2 = Disc(world, new Vector2(0.2f, -0.5f), new Vector2(-1f, 0f));
        // One that slides along the floor, touching it all the time.
        var slider = Disc(world, new Vector2(-1.5f, -1f + 0.05f), new Vector2(0.5f, 0f));

        var seen = new List<(int Step, ContactBegin Contact)>();
        for (var i = 0; i < 40; i++)
        {
            world.Step(Step);
            foreach (var c in world.ContactBegins) seen.Add((i, c));
        }

        // Leaves out contacts with walls, such as the slider's with the floor.
        var pairs = seen.Where(s => world.IsDisc(s.Contact.BodyA) && world.IsDisc(s.Contact.BodyB)).ToList();
        Assert.Equal(2, pairs.Count);
        Assert.Equal(pairs[0].Step, pairs[1].Step);
        Assert.Equal((late1, late2), (pairs[0].Contact.BodyA, pairs[0].Contact.BodyB));
        Assert.Equal((early1, early2), (pairs[1].Contact.BodyA, pairs[1].Contact.BodyB));
        // The normal points from BodyA to BodyB, here left to right. The relative velocity is B's
        // minus A's from before the bounce: -1 - 1 = -2.
        Assert.Equal(1f, pairs[0].Contact.Normal.X, 5);
        Assert.Equal(-2f, pairs[0].Contact.RelativeVelocity.X, 5);
        Assert.Single(seen, s => s.Contact.BodyA == slider || s.Contact.BodyB == slider);
        // The floor was created before the slider, so it is BodyA and the normal points up. Single
        // also fails if the lasting touch is reported again in a later step.
        var floor = seen.Single(s => s.Contact.BodyB == slider);
        Assert.Equal(1f, floor.Contact.Normal.Y, 5);
    }

    [Fact]
    public void Every_step_orders_its_begins_by_the_creation_of_both_bodies_however_many_begin()
    {
        var world = new CollisionWorld();
        Container(world, -2f, -1f, 2f, 1f);
        // Maps a disc's handle to its place in creation order, from 0 up. Rank gives walls their
        // handle minus 1000, which stays below every disc as long as wall handles are under 1000.
        var created = new Dictionary<int, int>();
        var order = 0;
        foreach (var d in Crowd(world, -2f, -1f, 2f, 1f, 900, 0.03f, 0.8f, seed: 11)) created[d] = order++;
        // Handles of removed discs are given again to later discs: creation order then differs from handle order.
        var removed = created.Keys.Where(d => d % 3 == 0).ToList();
        foreach (var d in removed)
        {
            world.Remove(d);
            created.Remove(d);
        }
        // The step between removing and adding matters: freed places are handed out again after
        // it, which is what makes handle order and creation order differ.
        world.Step(Step);
        var random = new System.Random(4);
        for (var i = 0; i < removed.Count; i++)
        {
            // The new discs land anywhere inside the walls, also on top of others, which gives the
            // first steps many begins at once.
            var at = new Vector2((float)(random.NextDouble() * 3.8 - 1.9), (float)(random.NextDouble() * 1.8 - 0.9));
            created[Disc(world, at, new Vector2(0.8f, 0f), radius: 0.03f)] = order++;
        }
        // The walls were created first, in the order of their handles.
        int Rank(int body) => created.TryGetValue(body, out var r) ? r : body - 1000;

        var largest = 0;
        var smallest = int.MaxValue;
        for (var step = 0; step < 60; step++)
        {
            world.Step(Step);
            var begins = world.ContactBegins.ToArray();
            largest = Math.Max(largest, begins.Length);
            // Steps without any begin are left out, since they would make the smallest count zero
            // and prove nothing about sorting.
            if (begins.Length > 0) smallest = Math.Min(smallest, begins.Length);
            for (var k = 0; k < begins.Length; k++)
            {
                var (a, b) = (Rank(begins[k].BodyA), Rank(begins[k].BodyB));
                Assert.True(a < b, $"step {step}: a begin names the later body first");
                if (k == 0) continue;
                var (pa, pb) = (Rank(begins[k - 1].BodyA), Rank(begins[k - 1].BodyB));
                // Order is by the first body, then by the second: (2, 9), (3, 5), (3, 7) passes,
                // (3, 7), (3, 5) does not. Being strict, it also fails a pair reported twice in
                // one step.
                Assert.True(pa < a || (pa == a && pb < b),
                    $"step {step}: begin {k} ({begins[k].BodyA}, {begins[k].BodyB}) comes after ({begins[k - 1].BodyA}, {begins[k - 1].BodyB})");
            }
        }
        // Both the many begins of a crowded step and the fewer of a quieter one were ordered (the engine
        // sorts a few hundred or more in another way than a few).
        Assert.True(largest >= 300, $"at most {largest} begins in a step (fewest {smallest})");
        Assert.True(smallest < 200, $"at least {smallest} begins in a step (most {largest})");
    }

    [Fact]
    public void Layers_that_never_meet_are_separate_groups_and_two_groups_built_alike_step_alike_bit_for_bit()
    {
        var world = new CollisionWorld();
        // The walls are 2 thick, so the left container's right wall spans x 0 to 2 and covers part
        // of the right container. Only this setting keeps the right discs out of it, and it must
        // hold for the zero cross contacts below.
        world.SetLayersMeet(8, 9, false);
        // Two containers far apart, each group's origin at its container's corner.
        var leftOrigin = new Vector2(-3.5f, -1.25f);
        var rightOrigin = new Vector2(0.125f, -1.25f);
        // The shift is (3.625, 0), an exact float, and the left discs lie on multiples of 1/4096,
        // so the right crowd starts as an exact copy.
        var shift = rightOrigin - leftOrigin;
        world.SetLayerOrigin(8, leftOrigin);
        world.SetLayerOrigin(9, rightOrigin);
        Container(world, -3.5f, -1.25f, 0f, 2f, layer: 8);
        Container(world, 0.125f, -1.25f, 3.625f, 2f, layer: 9);
        var leftDiscs = Crowd(world, -3.5f, -1.25f, 0f, 2f, 800, 0.05f, 0.8f, seed: 5, layer: 8, onLattice: true);
        var rightDiscs = leftDiscs.Select(d => Disc(world, world.GetPosition(d) + shift, world.GetVelocity(d), layer: 9)).ToList();
        var start = world.GetPosition(leftDiscs[0]);

        var crossContacts = 0;
        var leftBegins = 0;
        var rightBegins = 0;
        for (var i = 0; i < 1500; i++)
        {
            world.Step(Step);
            foreach (var c in world.ContactBegins)
            {
                if (world.LayerOf(c.BodyA) != world.LayerOf(c.BodyB)) crossContacts++;
                else if (world.LayerOf(c.BodyA) == 8) leftBegins++;
                else rightBegins++;
            }
        }

        Assert.Equal(0, crossContacts);
        Assert.True(leftBegins > 1000, $"only {leftBegins} contacts on the left");
        Assert.Equal(leftBegins, rightBegins);
        // Pairs the discs by index, which works because the right list was built from the left one
        // in order. Velocities do not depend on the origin, so they are compared without any
        // tolerance.
        var differing = leftDiscs.Where((d, i) => world.GetVelocity(d) != world.GetVelocity(rightDiscs[i])).Count();
        Assert.Equal(0, differing);
        for (var i = 0; i < leftDiscs.Count; i++)
        {
            var l = world.GetPosition(leftDiscs[i]) - leftOrigin;
            var r = world.GetPosition(rightDiscs[i]) - rightOrigin;
            // Positions carry their group's origin, and floats are spaced differently near 0 than
            // near 3.6, so these are compared within 1e-5 once the origin is taken off.
            Assert.True(Vector2.Distance(l, r) < 1e-5f, $"disc {i}: {l} against {r}");
        }
        // Guards against a world that does not move at all, in which the two groups would agree
        // trivially.
        Assert.NotEqual(start, world.GetPosition(leftDiscs[0]));
    }

    [Fact]
    public void The_same_bodies_give_the_same_run_and_a_step_allocates_nothing_once_warm()
    {
        (List<Vector2> Positions, long Allocated) Run()
        {
            var world = new CollisionWorld();
            Container(world, -1.7f, -1.3f, 1.7f, 1.5f);
            var barrier = Wall(world, new Vector2(0f, 0f), new Vector2(1.7f, 0.0235f), motion: CollisionMotion.Kinematic);
            var discs = Crowd(world, -1.7f, -1.3f, 1.7f, -0.03f, 300, 0.03f, 1.2f, seed: 9)
                .Concat(Crowd(world, -1.7f, 0.03f, 1.7f, 1.5f, 300, 0.03f, 1.2f, seed: 10)).ToList();
            // Lets the world's buffers grow to the size this crowd needs before counting starts.
            for (var i = 0; i < 300; i++) world.Step(Step);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
            {
                // Moves the barrier 0.004 to the left per step, 1.196 by the last one, so that the
                // measured steps include a moving body and the two crowds meeting through the
                // opening.
                world.SetPosition(barrier, new Vector2(-i * 0.004f, 0f));
                world.Step(Step);
            }
            // The difference is taken before the result list is built, so that list is not
            // counted.
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            return (discs.Select(world.GetPosition).ToList(), allocated);
        }

        var first = Run();
        var second = Run();
        // Compares the positions exactly, disc by disc; any dependence on something outside the
        // world, such as hash order or timing, would show here.
        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(0, first.Allocated);
    }

    /// <summary>
    /// SetPosition only states where the box goes; the following Step must treat the way there as a
    /// movement and push what lies on it.
    /// </summary>
    [Fact]
    public void A_box_moved_by_code_pushes_the_discs_in_its_way_instead_of_jumping_over_them()
    {
        var world = new CollisionWorld();
        var box = Wall(world, new Vector2(-1f, 0f), new Vector2(0.02f, 0.5f), motion: CollisionMotion.Kinematic);
        var disc = Disc(world, new Vector2(0f, 0.1f), Vector2.Zero);
        // In one step the box jumps from x -1 to x 1, far past the disc.
        world.SetPosition(box, new Vector2(1f, 0f));
        world.Step(Step);
        // The disc must end ahead of the box: box centre 1, plus half width 0.02, plus radius
        // 0.05, makes 1.07, less a tolerance of 0.001.
        Assert.True(world.GetPosition(disc).X > 1f + 0.02f + 0.05f - 1e-3f, $"disc at {world.GetPosition(disc)}");
        Assert.True(world.GetVelocity(disc).X > 0f);
        Assert.Single(world.ContactBegins.ToArray(), c => c.BodyA == box && c.BodyB == disc);
    }

    [Fact]
    public void What_the_engine_cannot_simulate_is_refused_with_a_clear_error()
    {
        var world = new CollisionWorld();
        var dynamicBox = Assert.Throws<NotSupportedException>(() => world.AddBox(new BoxSpec(Vector2.Zero, Vector2.One) { Motion = CollisionMotion.Dynamic }));
        Assert.Contains("static or kinematic", dynamicBox.Message);
        Assert.Throws<ArgumentException>(() => world.AddDisc(new DiscSpec(Vector2.Zero, 0f)));
        Assert.Throws<ArgumentException>(() => world.AddDisc(new DiscSpec(new Vector2(float.NaN, 0f), 0.1f)));
        // Added after three refused bodies, which shows that a refusal leaves the world usable.
        var disc = Disc(world, Vector2.Zero, Vector2.Zero);
        Assert.Throws<ArgumentException>(() => world.SetVelocity(disc, new Vector2(float.PositiveInfinity, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayer(disc, 32));
        // For a removed body Contains answers false, while reading its position throws.
        world.Remove(disc);
        Assert.False(world.Contains(disc));
        Assert.Throws<ArgumentException>(() => world.GetPosition(disc));
    }

    /// <summary>
    /// Runs once for discs and once for boxes, as the local Add picks the kind. A caller holding an
    /// old handle must get an error rather than silently reach the body that now has its place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handle_of_a_removed_body_is_refused_even_when_a_later_body_takes_its_place(bool disc)
    {
        var world = new CollisionWorld();
        int Add(Vector2 at) => disc ? Disc(world, at, new Vector2(0.5f, 0f)) : Wall(world, at, new Vector2(0.1f, 0.1f));
        // A bystander that is never touched; at the end it must still be there.
        var keep = Disc(world, new Vector2(3f, 3f), Vector2.Zero);
        var old = Add(Vector2.Zero);
        world.Remove(old);
        world.Step(Step);
        // Handed out again after the step: the same index, another generation.
        var later = Add(new Vector2(1f, 1f));
        Assert.NotEqual(old, later);
        // The low IndexBits bits of a handle are the index and the bits above them the generation.
        // The mask keeps the index, so equal results with unequal handles mean the same place used
        // anew.
        Assert.Equal(old & ((1 << CollisionWorld.IndexBits) - 1), later & ((1 << CollisionWorld.IndexBits) - 1));

        Assert.False(world.Contains(old));
        Assert.True(world.Contains(later));
        var stale = Assert.Throws<ArgumentException>(() => world.GetPosition(old));
        Assert.Contains("stale", stale.Message);
        Assert.Throws<ArgumentException>(() => world.SetPosition(old, new Vector2(5f, 5f)));
        Assert.Throws<ArgumentException>(() => world.SetVelocity(old, new Vector2(9f, 0f)));
        Assert.Throws<ArgumentException>(() => world.Remove(old));
        // The later body is untouched by what was tried through the old handle.
        Assert.Equal(new Vector2(1f, 1f), world.GetPosition(later));
        // The disc still has the velocity it was added with, not the 9 tried through the old
        // handle; a static wall has none.
        Assert.Equal(disc ? new Vector2(0.5f, 0f) : Vector2.Zero, world.GetVelocity(later));
        Assert.True(world.Contains(keep));
    }

    [Fact]
    public void A_disc_touching_more_bodies_than_it_keeps_beside_it_still_begins_each_contact_once()
    {
        var world = new CollisionWorld();
        // With radius 0.1 at the origin the disc just touches each wall: centre 0.2 less half
        // extent 0.1 puts every face at distance 0.1.
        var disc = Disc(world, Vector2.Zero, Vector2.Zero, radius: 0.1f);
        // Six walls resting against the disc's four sides (two of them doubled): more than a disc keeps
        // in its own list of partners, so some go to the overflow.
        var walls = new List<int>();
        foreach (var (centre, half) in new[]
        {
            (new Vector2(0.2f, 0f), new Vector2(0.1f, 0.5f)), (new Vector2(-0.2f, 0f), new Vector2(0.1f, 0.5f)),
            (new Vector2(0f, 0.2f), new Vector2(0.5f, 0.1f)), (new Vector2(0f, -0.2f), new Vector2(0.5f, 0.1f)),
            (new Vector2(0.2f, 0f), new Vector2(0.1f, 0.3f)), (new Vector2(0f, 0.2f), new Vector2(0.3f, 0.1f)),
        })
        {
            walls.Add(Wall(world, centre, half));
        }
        var begunPerStep = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            world.Step(Step);
            begunPerStep.Add(world.ContactBegins.Length);
            if (i == 0) Assert.All(world.ContactBegins.ToArray(), c => Assert.True(c.BodyA == disc || c.BodyB == disc));
        }
        // All six begin in the first step and none again while they last. A partner lost from the
        // overflow would begin anew in a later step.
        Assert.Equal([6, 0, 0, 0], begunPerStep);

        // One wall taken away and put back: only that contact begins again.
        world.Remove(walls[5]);
        // Removing a wall begins nothing, and the five contacts that remain must not be reported
        // again either.
        world.Step(Step);
        Assert.Equal(0, world.ContactBegins.Length);
        var back = Wall(world, new Vector2(0f, 0.2f), new Vector2(0.3f, 0.1f));
        world.Step(Step);
        Assert.Single(world.ContactBegins.ToArray(), c => c.BodyA == back || c.BodyB == back);
        Assert.Equal(1, world.ContactBegins.Length);
        // The walls touch without overlapping, so nothing may have pushed the disc, not even by a
        // rounding error.
        Assert.Equal(Vector2.Zero, world.GetPosition(disc));
    }

    /// <summary>Two halves that never meet, as the simulation has them, each a walled crowd.</summary>
    private static (CollisionWorld World, List<int> Discs) Halves(int perHalf, bool parallel)
    {
        var world = new CollisionWorld { StepGroupsInParallel = parallel };
        // The containers lie 0.4 apart but their walls are 2 thick, so each half's inner wall
        // reaches into the other half. The halves are independent only because their layers do not
        // meet.
        world.SetLayersMeet(8, 9, false);
        var discs = new List<int>();
        foreach (var (layer, left) in new[] { (8, -2.2f), (9, 0.2f) })
        {
            world.SetLayerOrigin(layer, new Vector2(left, 0f));
            Container(world, left, 0f, left + 2f, 2f, layer);
            // The layer doubles as the seed, so the two halves hold different crowds, and the same
            // call gives the same world again.
            discs.AddRange(Crowd(world, left, 0f, left + 2f, 2f, perHalf, 0.012f, 0.8f, seed: layer, layer: layer));
        }
        return (world, discs);
    }

    [Fact]
    public void Halves_stepped_in_parallel_move_and_touch_bit_for_bit_as_stepped_one_after_the_other()
    {
        // The two worlds differ in the parallel setting alone, so any difference in the results
        // comes from how the groups are stepped.
        var (serial, serialDiscs) = Halves(1500, parallel: false);
        var (parallel, parallelDiscs) = Halves(1500, parallel: true);
        var begunSerial = new List<ContactBegin>();
        var begunParallel = new List<ContactBegin>();
        for (var i = 0; i < 40; i++)
        {
            serial.Step(Step);
            parallel.Step(Step);
            // Copied after each step, since the next one replaces the begins.
            begunSerial.AddRange(serial.ContactBegins.ToArray());
            begunParallel.AddRange(parallel.ContactBegins.ToArray());
        }
        Assert.True(begunSerial.Count > 100, $"only {begunSerial.Count} contacts began");
        // Compares the order as well as the contents: begins of both halves must be merged alike,
        // whichever half finishes first.
        Assert.Equal(begunSerial, begunParallel);
        for (var k = 0; k < serialDiscs.Count; k++)
        {
            Assert.Equal(serial.GetPosition(serialDiscs[k]), parallel.GetPosition(parallelDiscs[k]));
            Assert.Equal(serial.GetVelocity(serialDiscs[k]), parallel.GetVelocity(parallelDiscs[k]));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_allocates_nothing_once_the_world_has_seen_its_crowd(bool parallel)
    {
        var (world, _) = Halves(1500, parallel);
        // Thirty steps to warm up, so that buffers, and in parallel the hand-off, are set up
        // before counting.
        for (var i = 0; i < 30; i++) world.Step(Step);
        // Counted on this thread: in parallel the other half steps on its worker, whose allocations a
        // count of this thread misses, but the hand-off itself is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) world.Step(Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<int, int, float, bool> OverlapCases() => new()
    {
        // discs, seed, radius, one disc flung far away (which makes the grid's cells grow)
        { 6, 1, 0.5f, false },
        { 40, 2, 0.08f, false },
        { 400, 3, 0.03f, false },
        { 2000, 4, 0.015f, false },
        { 400, 5, 0.03f, true },
    };

    /// <summary>
    /// Resting discs scattered over a square, many overlapping, some on the grid's edge rows and columns:
    /// the first step reports exactly the overlapping pairs, each once, as a search over all pairs finds them.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void First_step_begins_every_overlapping_pair_once(int count, int seed, float radius, bool flungFar)
    {
        var world = new CollisionWorld();
        var random = new System.Random(seed);
        var discs = new List<(int Handle, Vector2 At)>();
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2((float)random.NextDouble() * 2f, (float)random.NextDouble() * 2f);
            // Clusters on the square's edges, where the grid's first and last rows and columns lie.
            if (i % 5 == 0) at.X = i % 2 == 0 ? 0f : 2f;
            // Multiples of 35 meet both rules and land on a corner: 0 at (0, 0), 35 at (2, 2), 70
            // at (0, 2), 105 at (2, 0).
            if (i % 7 == 0) at.Y = i % 3 == 0 ? 0f : 2f;
            discs.Add((Disc(world, at, Vector2.Zero, radius), at));
        }
        // Too far away to overlap anyone, so it adds no expected pair.
        if (flungFar) discs.Add((Disc(world, new Vector2(500f, -300f), Vector2.Zero, radius), new Vector2(500f, -300f)));

        var expected = new HashSet<(int, int)>();
        for (var a = 0; a < discs.Count; a++)
        {
            for (var b = a + 1; b < discs.Count; b++)
            {
                // Discs overlap when their centres are closer than 2r, compared squared as 4r² to
                // avoid a root: radius 0.03 gives 0.0036, a distance of 0.06.
                if (Vector2.DistanceSquared(discs[a].At, discs[b].At) < 4 * radius * radius) expected.Add((discs[a].Handle, discs[b].Handle));
            }
        }
        world.Step(Step);

        // Puts the smaller handle first, as the expected pairs have it, so that the comparison
        // does not depend on which body a begin names first.
        var found = world.ContactBegins.ToArray().Select(c => (Math.Min(c.BodyA, c.BodyB), Math.Max(c.BodyA, c.BodyB))).ToList();
        // Makes sure the scene has pairs to find; with hardly any, a search that misses some could
        // still pass.
        Assert.True(expected.Count > count / 10, $"the fixture should overlap many pairs, has {expected.Count}");
        Assert.Equal(found.Count, found.Distinct().Count());
        Assert.Equal(expected.OrderBy(p => p), found.OrderBy(p => p));
    }
}
