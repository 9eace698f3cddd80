/*
 * Prints a Markdown table of median and 95th-percentile milliseconds per frame for a headless host
 * that is empty, full of updating objects, or holding bouncing discs. The disc cases also run in a
 * bare CollisionWorld; both variants take their start from Layout and Walls, so dividing their
 * medians gives the cost of the layer. Each case builds its own host or world, runs some
 * unmeasured steps, then times every further step by itself. With `collision` as first argument,
 * control goes to CollisionBench and returns before any of these cases start.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;

// Frame overhead of the headless host and the cost of our physics layer (components, transforms,
// contacts) over the bare collision engine.
// Run: dotnet run -c Release --project bench/Engine.Bench
// The collision engine alone: dotnet run -c Release --project bench/Engine.Bench -- collision
if (args.Length > 0 && args[0] == "collision")
{
    // Optional: a comma-separated list of crowds per half and the measured steps, e.g. `collision 5000 4000`.
    int[] crowds = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [500, 5_000, 20_000, 50_000];
    var steps = args.Length > 2 ? int.Parse(args[2]) : 400;
    Engine.Bench.CollisionBench.Run(crowds, steps);
    return;
}
Console.WriteLine("| case | median ms/frame | p95 ms/frame |");
Console.WriteLine("| --- | ---: | ---: |");
Report("empty scene", FrameTimes(_ => { }, 2000));
Report("10,000 objects with Update", FrameTimes(_ =>
{
    for (var i = 0; i < 10_000; i++) new SceneObject("o").AddComponent<Spinner>();
}, 600));

foreach (var n in new[] { 1000, 5000 })
{
    var ours = PhysicsThroughLayer(n, 300);
    var raw = PhysicsRaw(n, 300);
    Report($"{n} circles, our layer (one 0.02 s step per frame)", ours);
    Report($"{n} circles, bare collision engine", raw);
    // Medians of 3 ms through the layer and 2 ms bare would print 50.0 %.
    Console.WriteLine($"| {n} circles: layer overhead | {100 * (Median(ours) / Median(raw) - 1):0.0} % | |");
}

static void Report(string name, List<double> ms) =>
    Console.WriteLine($"| {name} | {Median(ms):0.000} | {Percentile(ms, 0.95):0.000} |");

static double Median(List<double> v) => Percentile(v, 0.5);

// Nearest rank on a sorted copy, so the caller's list keeps its order. With 300 samples, 0.95 *
// 299 = 284.05 picks index 284. An empty list throws, because the upper limit of the clamp becomes
// -1.
static double Percentile(List<double> v, double p)
{
    var s = v.OrderBy(x => x).ToList();
    return s[(int)Math.Clamp(Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
}

static List<double> FrameTimes(Action<HeadlessHost> setup, int frames)
{
    using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = null });
    // Runs only once the host exists, since the callbacks create scene objects without naming a
    // host.
    setup(host);
    host.Step(120);
    var times = new List<double>(frames);
    var sw = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        sw.Restart();
        host.Step();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    return times;
}

static (Vector2 Pos, Vector2 Vel)[] Layout(int n, float half)
{
    // The fixed seed gives both physics cases the same directions. For 1000 discs the grid has 32
    // columns, and half = 9.49 gives a spacing of about 0.57, so discs of radius 0.1 start apart.
    var r = new System.Random(5);
    var side = (int)Math.Ceiling(Math.Sqrt(n));
    var step = 2 * half / (side + 1);
    return Enumerable.Range(0, n).Select(i =>
    {
        var a = r.NextDouble() * Math.PI * 2;
        return (new Vector2(-half + step * (1 + i % side), -half + step * (1 + i / side)), new Vector2((float)Math.Cos(a), (float)Math.Sin(a)));
    }).ToArray();
}

static List<double> PhysicsThroughLayer(int n, int frames)
{
    // Growing with the square root of n keeps the density equal: 0.36 square units per disc at any
    // n. PhysicsRaw must use the same factor.
    var half = MathF.Sqrt(n) * 0.3f;
    return FrameTimesWith(0.02f, () =>
    {
        var wallMat = new SurfaceMaterial("w", 0, 1);
        foreach (var (c, s) in Walls(half))
        {
            var w = new SceneObject("wall");
            w.Transform.Position = new Vector3(c, 0);
            var b = w.AddComponent<BoxCollider>();
            b.Size = s;
            b.Material = wallMat;
        }
        var mat = new SurfaceMaterial("e", 0, 1);
        foreach (var (p, v) in Layout(n, half))
        {
            var go = new SceneObject("c");
            go.Transform.Position = new Vector3(p, 0);
            var rb = go.AddComponent<Body2D>();
            rb.GravityScale = 0;
            rb.FreezeRotation = true;
            var cc = go.AddComponent<DiscCollider>();
            cc.Radius = 0.1f;
            cc.Material = mat;
            rb.Velocity = v;
        }
    }, frames);
}

static List<double> FrameTimesWith(float delta, Action setup, int frames)
{
    using var host = new HeadlessHost(delta, new RuntimeOptions { Seed = 1, ResourcesDirectory = null });
    setup();
    // The same 60 unmeasured steps as in PhysicsRaw, so both are timed over the same stretch of
    // simulated time.
    host.Step(60);
    var times = new List<double>(frames);
    var sw = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        sw.Restart();
        host.Step();
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    return times;
}

static List<double> PhysicsRaw(int n, int steps)
{
    var half = MathF.Sqrt(n) * 0.3f;
    var world = new CollisionWorld();
    // Walls returns full sizes, as BoxCollider.Size gets them; BoxSpec takes half extents, hence
    // the division.
    foreach (var (c, s) in Walls(half))
        world.AddBox(new BoxSpec(c, s / 2) { Bounciness = 1, Friction = 0 });
    foreach (var (p, v) in Layout(n, half))
        world.AddDisc(new DiscSpec(p, 0.1f) { Velocity = v, Bounciness = 1, Friction = 0 });
    for (var i = 0; i < 60; i++) world.Step(0.02f);
    var times = new List<double>(steps);
    var sw = new Stopwatch();
    for (var i = 0; i < steps; i++)
    {
        sw.Restart();
        world.Step(0.02f);
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    return times;
}

// Each wall is 2 thick and centred 1 beyond the edge, so its inner face lies exactly at half. The
// extra 4 in length makes the walls overlap at the corners and leaves no gap.
static (Vector2 Center, Vector2 Size)[] Walls(float half) => new[]
{
    (new Vector2(0, half + 1), new Vector2(2 * half + 4, 2)),
    (new Vector2(0, -half - 1), new Vector2(2 * half + 4, 2)),
    (new Vector2(-half - 1, 0), new Vector2(2, 2 * half + 4)),
    (new Vector2(half + 1, 0), new Vector2(2, 2 * half + 4)),
};

/// <summary>
/// One addition per frame, so the case adds little to the cost of calling OnFrame itself.
/// </summary>
internal sealed class Spinner : ScriptComponent
{
    public float Angle;
    public override void OnFrame() => Angle += Time.Delta;
}
