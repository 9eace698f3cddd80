using System.Diagnostics;
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Bench;

/// <summary>
/// The collision engine alone on the simulation's workload: two halves (two groups), each a walled
/// container with a crowd of equal discs at constant speed, agents shrunk as the crowd grows (as the
/// scene benchmark does), one 0.02 s step at a time, speeds forced back after each step as the agents do. Reports nanoseconds
/// per disc-step and per disc-step and sub-step (the speed reset is not timed), and two checksums that speed
/// work claiming to change nothing must leave as they were: of the discs' final state, and of every contact
/// begun during the measured steps.
/// </summary>
internal static class CollisionBench
{
    private const float Step = 0.02f;

    public static void Run(int[] perHalf, int steps, bool? parallel)
    {
        Console.WriteLine("| discs per half | radius | groups stepped | sub-steps | median ms/step | ns per disc-step | ns per disc-step and sub-step | p95 ms/step | bytes allocated per step | state checksum | contacts checksum |");
        Console.WriteLine("| ---: | ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | --- | --- |");
        // Set through reflection, so that the same benchmark also runs against an engine without the setting.
        var parallelSetting = typeof(CollisionWorld).GetProperty("StepGroupsInParallel");
        var substepsReport = typeof(CollisionWorld).GetProperty("LastStepSubsteps");
        foreach (var n in perHalf)
        {
            var world = Build(n, out var radius);
            if (parallel is { } p) parallelSetting?.SetValue(world, p);
            var mode = parallelSetting is null ? "one after the other" : (bool)parallelSetting.GetValue(world)! ? "in parallel" : "one after the other";
            var contacts = 14695981039346656037UL;
            var discs = new List<int>();
            for (var h = 1; discs.Count < 2 * n; h++) if (world.Contains(h) && world.IsDisc(h)) discs.Add(h);
            // As the agents do: each keeps its direction from the last bounce and its speed is forced back.
            void KeepSpeed()
            {
                foreach (var d in discs)
                {
                    var v = world.GetVelocity(d);
                    var l = v.Length();
                    if (l > 0f) world.SetVelocity(d, v / l * 0.8f);
                }
            }
            for (var i = 0; i < 100; i++)
            {
                KeepSpeed();
                world.Step(Step);
            }
            var times = new List<double>(steps);
            var sw = new Stopwatch();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < steps; i++)
            {
                KeepSpeed();
                sw.Restart();
                world.Step(Step);
                times.Add(sw.Elapsed.TotalMilliseconds);
                foreach (var c in world.ContactBegins)
                {
                    Fold(ref contacts, (uint)c.BodyA); Fold(ref contacts, (uint)c.BodyB);
                    Fold(ref contacts, c.Normal.X); Fold(ref contacts, c.Normal.Y);
                    Fold(ref contacts, c.RelativeVelocity.X); Fold(ref contacts, c.RelativeVelocity.Y);
                }
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times.Sort();
            var median = times[times.Count / 2];
            var p95 = times[(int)(times.Count * 0.95)];
            var substeps = substepsReport is null ? 0 : (int)substepsReport.GetValue(world)!;
            var perSubstep = substeps > 0 ? $"{median * 1e6 / (2 * n) / substeps:0.0}" : "?";
            Console.WriteLine($"| {n:N0} | {radius:0.0000} | {mode} | {(substeps > 0 ? substeps : "?")} | {median:0.000} | {median * 1e6 / (2 * n):0.0} | {perSubstep} | {p95:0.000} | {allocated / steps} | {Checksum(world, discs):x16} | {contacts:x16} |");
        }
    }

    /// <summary>
    /// Every disc's position and velocity bits folded together: speed work that claims to change nothing
    /// must print the same value before and after.
    /// </summary>
    private static ulong Checksum(CollisionWorld world, List<int> discs)
    {
        var hash = 14695981039346656037UL;
        foreach (var d in discs)
        {
            var p = world.GetPosition(d);
            var v = world.GetVelocity(d);
            Fold(ref hash, p.X); Fold(ref hash, p.Y); Fold(ref hash, v.X); Fold(ref hash, v.Y);
        }
        return hash;
    }

    private static void Fold(ref ulong hash, float value) => Fold(ref hash, BitConverter.SingleToUInt32Bits(value));

    private static void Fold(ref ulong hash, uint bits)
    {
        hash ^= bits;
        hash *= 1099511628211UL;
    }

    public static CollisionWorld Build(int perHalf, out float radius)
    {
        var world = new CollisionWorld();
        world.SetLayersMeet(8, 9, false);
        var size = perHalf <= 250 ? 0.1f : 0.1f * MathF.Sqrt(250f / perHalf);
        radius = size / 2;
        var random = new Random(7);
        foreach (var (layer, left, right) in new[] { (8, -3.555f, -0.0178f), (9, 0.0178f, 3.555f) })
        {
            const float bottom = -1.2f, top = 2f;
            world.SetLayerOrigin(layer, new Vector2(left, bottom));
            var width = right - left;
            void Wall(Vector2 c, Vector2 h) => world.AddBox(new BoxSpec(c, h) { Layer = layer, Bounciness = 1f, Friction = 0f });
            Wall(new Vector2(0f, top + 1f), new Vector2(width / 2 + 2f, 1f));
            Wall(new Vector2(0f, bottom - 1f), new Vector2(width / 2 + 2f, 1f));
            Wall(new Vector2(left - 1f, (top + bottom) / 2), new Vector2(1f, (top - bottom) / 2));
            Wall(new Vector2(right + 1f, (top + bottom) / 2), new Vector2(1f, (top - bottom) / 2));
            for (var i = 0; i < perHalf; i++)
            {
                var p = new Vector2(left + radius + (float)random.NextDouble() * (width - 2 * radius),
                    bottom + radius + (float)random.NextDouble() * (top - bottom - 2 * radius));
                var a = random.NextDouble() * Math.PI * 2;
                world.AddDisc(new DiscSpec(p, radius) { Layer = layer, Bounciness = 1f, Friction = 0f, Velocity = new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * 0.8f });
            }
        }
        return world;
    }
}
