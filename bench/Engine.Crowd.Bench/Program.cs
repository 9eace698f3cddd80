using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Hosting;
using Vantor.App;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

// Where the time of building a crowd goes. Two measurements, each repeated, medians printed:
//
//   scene: the simulation scene as the app builds it, both halves' population set anew (the old crowd
//          destroyed, the new one copied from the agent template), then the frame after it and, at the
//          end, closing the world; with the collector's pauses and the bytes allocated in each.
//   steps: the agent template copied N times in a row under one parent, each step of the spawning done
//          for the whole crowd before the next (copy, set up, parent), then the frame that takes them in
//          and the frame that removes them, so each step's share shows on its own.
//
//   dotnet run -c Release --project bench/Engine.Crowd.Bench -- [--agents 5000] [--repeats 10] [--seed 1]
//
// --agents is per half (the scene builds two halves, the steps run twice as many copies).
var options = ParseOptions(args);
var agents = options.TryGetValue("agents", out var a) ? int.Parse(a) : 5000;
var repeats = options.TryGetValue("repeats", out var r) ? int.Parse(r) : 10;
var seed = options.TryGetValue("seed", out var s) ? int.Parse(s) : 1;
if (agents is < 1 or > 1_000_000 || repeats is < 1 or > 1000)
{
    Console.Error.WriteLine("--agents must be 1 to 1000000 and --repeats 1 to 1000");
    return 2;
}
var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"crowd of {2 * agents} agents, {repeats} repeats, load average {load}");
SceneRun.Run(agents, repeats, seed);
StepsRun.Run(2 * agents, repeats, seed);
return 0;

static Dictionary<string, string> ParseOptions(string[] args)
{
    var values = new Dictionary<string, string>();
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{args[i]}'");
        values[args[i][2..]] = args[i + 1];
    }
    return values;
}

/// <summary>Time, processor time of the thread, collector pauses and bytes of one measured stretch.</summary>
internal readonly record struct Sample(double Ms, double CpuMs, double PauseMs, long Bytes)
{
    public static Sample Of(Action action)
    {
        var pause = GC.GetTotalPauseDuration();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadClock.Milliseconds();
        var t0 = Stopwatch.GetTimestamp();
        action();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return new Sample(ms, ThreadClock.Milliseconds() - cpu, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}

/// <summary>
/// The processor time of the calling thread (Linux), which the waits for a core on a loaded machine do not
/// inflate; the collector runs on this thread here (workstation, not concurrent), so it is counted. NaN elsewhere.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int GetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || GetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

internal static class Report
{
    public static void Print(string what, List<Sample> samples, int perCount)
    {
        static double Median(IEnumerable<double> v)
        {
            var sorted = v.OrderBy(x => x).ToArray();
            return sorted[sorted.Length / 2];
        }
        Console.WriteLine($"  {what,-34} {Median(samples.Select(x => x.Ms)),8:F2} ms, processor {Median(samples.Select(x => x.CpuMs)),8:F2} ms  (collector, mean {samples.Average(x => x.PauseMs),6:F2} ms)  {Median(samples.Select(x => (double)x.Bytes)) / perCount,8:F0} bytes per agent");
    }
}

internal static class SceneRun
{
    public static void Run(int agents, int repeats, int seed)
    {
        var host = new HeadlessHost(HeadlessHost.DefaultFrameDelta, Options(seed));
        SimulationScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(SimulationScene.Name);
        host.Step();
        var build = new List<Sample>();
        var after = new List<Sample>();
        var phases = new Dictionary<FramePhase, List<double>>();
        for (var i = 0; i < repeats; i++)
        {
            // Two populations in turn, so that every repeat builds a crowd anew.
            var n = i % 2 == 0 ? agents : agents - 1;
            build.Add(Sample.Of(() => SetPopulation(n)));
            host.Runtime.Profile.Reset();
            host.Runtime.Profile.Enabled = true;
            after.Add(Sample.Of(host.Step));
            host.Runtime.Profile.Enabled = false;
            foreach (var (phase, ms) in host.Runtime.Profile.PhaseMilliseconds)
            {
                if (!phases.TryGetValue(phase, out var list)) phases[phase] = list = new List<double>();
                list.Add(ms);
            }
        }
        // A usual frame of the last crowd, playing, to set the frame after a build against.
        ServiceLocator.SimulationService().Play();
        host.Step(30);
        var usual = new List<Sample>();
        for (var i = 0; i < 60; i++) usual.Add(Sample.Of(host.Step));
        var closing = Sample.Of(host.Dispose);
        Console.WriteLine("scene: both halves' population set anew");
        Report.Print("building", build, 2 * agents);
        Report.Print("the frame after", after, 2 * agents);
        foreach (var (phase, list) in phases)
        {
            var sorted = list.OrderBy(x => x).ToArray();
            if (sorted[sorted.Length / 2] >= 0.05) Console.WriteLine($"    {phase,-32} {sorted[sorted.Length / 2],8:F2} ms");
        }
        Report.Print("a usual frame, playing", usual, 2 * agents);
        Report.Print("closing the world", [closing], 2 * agents);
    }

    private static RuntimeOptions Options(int seed) => new()
    {
        Seed = seed,
        ScreenWidth = 1280,
        ScreenHeight = 720,
        ResourcesDirectory = RuntimeOptions.DefaultResourcesDirectory(),
    };

    /// <summary>Gives both sides a copy of their scenario with the population changed (smaller agents for larger crowds).</summary>
    private static void SetPopulation(long agents)
    {
        var service = ServiceLocator.SimulationService();
        foreach (var left in new[] { true, false })
        {
            var current = left ? service.LeftSideConfig : service.RightSideConfig;
            var copy = EngineObject.Clone(current);
            copy.actorCount = agents;
            copy.actorSize = agents <= 250 ? 0.1f : 0.1f * MathF.Sqrt(250f / agents);
            service.SetSimulationConfig(left, copy);
        }
    }
}

internal static class StepsRun
{
    public static void Run(int count, int repeats, int seed)
    {
        using var host = new HeadlessHost(HeadlessHost.DefaultFrameDelta, new RuntimeOptions { Seed = seed, Layers = ["Default", "LeftSim", "RightSim"] });
        var template = SimulationScene.CreateAgentTemplate();
        var manager = new SceneObject("Agents");
        var config = SmallAgents();
        var copy = new List<Sample>();
        var setUp = new List<Sample>();
        var parent = new List<Sample>();
        var takeIn = new List<Sample>();
        var remove = new List<Sample>();
        var crowd = new EngineAgent[count];
        var random = new Engine.Core.RandomGenerator(seed);
        for (var i = 0; i < repeats; i++)
        {
            copy.Add(Sample.Of(() =>
            {
                for (var k = 0; k < count; k++)
                    crowd[k] = EngineObject.Clone(template, new Vector3(random.Range(-8f, 8f), random.Range(-4f, 4f), 0f), Quaternion.Identity);
            }));
            setUp.Add(Sample.Of(() =>
            {
                for (var k = 0; k < count; k++) crowd[k].Initialize(k < count / 10, config, k % 2 == 0);
            }));
            parent.Add(Sample.Of(() =>
            {
                for (var k = 0; k < count; k++) crowd[k].Transform.SetParent(manager.Transform, true);
            }));
            takeIn.Add(Sample.Of(host.Step));
            remove.Add(Sample.Of(() =>
            {
                for (var k = 0; k < count; k++) EngineObject.Destroy(crowd[k].SceneObject);
                host.Step();
            }));
        }
        Console.WriteLine($"steps: the agent template copied {count} times");
        Report.Print("copy", copy, count);
        Report.Print("set up (Initialize)", setUp, count);
        Report.Print("parent under the manager", parent, count);
        Report.Print("frame that takes them in", takeIn, count);
        Report.Print("destroy and the frame removing", remove, count);
    }

    private static SimulationConfig SmallAgents() => new() { actorSize = 0.02f };
}
