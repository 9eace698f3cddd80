/*
 * Times the frames of the simulation screen in a real window, once with replicas and once without
 * for each population, and prints one table row per run. Measure sets up a runtime of its own,
 * starts the scene and blocks in the window's loop; the BeforeFrame callback both takes the
 * samples and decides when to quit. Report then sorts the samples and picks the percentiles.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Vantor.App.Comparison;
using Vantor.App.Hosting;
using Vantor.App.Replicas;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

// What replicas cost the window: the real time of every frame of the simulation screen in a real
// window (run it under xvfb-run where there is no display), with the replicas off and with the
// machine's plan, at the prepared population and at a larger one. Frame times are measured from
// Start until the replicas are done (or, without replicas, over as many frames). Reports figures only.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Replica.Bench -- [--frames 1200] [--agents 50,500]
var frames = Arg("--frames", 1200);
var agentCounts = (Value("--agents") ?? "50,500").Split(',').Select(int.Parse).ToArray();
var machine = ReplicaPlan.ForMachine(Environment.ProcessorCount);
// Either number can be overridden alone; the other stays as planned for the machine.
var plan = new ReplicaPlan(Arg("--replicas", machine.Replicas), Arg("--workers", machine.Workers));
Console.WriteLine($"{Environment.ProcessorCount} cores; replicas: {plan.Replicas} on {plan.Workers} workers; {frames} frames at most per measurement; frame times in ms.");
Console.WriteLine("agents per half | replicas | frames measured | median | 95th | 99th | max | frames over 1/60 s + 25 %");
foreach (var agents in agentCounts)
{
    // Goes first because its sample count sets the length of the run without replicas.
    var withReplicas = Measure(agents, plan, frames, null);
    var without = Measure(agents, ReplicaPlan.None, frames, withReplicas.Count);
    Report(agents, "off", without);
    Report(agents, $"{plan.Replicas}", withReplicas);
}

static void Report(int agents, string replicas, List<double> times)
{
    var sorted = times.OrderBy(t => t).ToArray();
    double P(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    // The limit is 16.67 ms * 1.25, about 20.8 ms.
    var slow = sorted.Count(t => t > 1000.0 / 60 * 1.25);
    // Positions count from the first measured sample, so this needs the unsorted list.
    if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
        Console.WriteLine("slow frames at: " + string.Join(" ", times.Select((t, i) => (t, i)).Where(p => p.t > 1000.0 / 60 * 1.25).Select(p => $"{p.i}:{p.t:0}")));
    Console.WriteLine($"{agents} | {replicas} | {sorted.Length} | {P(0.5):0.00} | {P(0.95):0.00} | {P(0.99):0.00} | {(sorted.Length == 0 ? 0 : sorted[^1]):0.00} | {slow}");
}

// Frame times from Start on: until the replicas are done, or for `count` frames.
static List<double> Measure(int agents, ReplicaPlan plan, int maxFrames, int? count)
{
    // A fresh directory per measurement keeps data written by one run out of the next.
    var data = Path.Combine(Path.GetTempPath(), "replica-bench-" + Guid.NewGuid().ToString("N"));
    var settings = new LaunchSettings { Seed = 3, Autoplay = true, DataDirectory = data, Replicas = plan };
    var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, ScreenWidth = 1280, ScreenHeight = 720, Seed = 3, LogToConsole = false });
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    var last = 0.0;
    try
    {
        var bands = ReplicaBands.Install(runtime, plan);
        LaunchContext.Current = settings;
        // At 50 the prepared scenarios are used as they are. Other populations get a clone, so the
        // loaded resource keeps its own values.
        if (agents != 50)
        {
            foreach (var left in new[] { true, false })
            {
                var record = EngineObject.Clone(runtime.Resources.Load<SimulationConfig>(SimulationScene.ScenarioNames[left ? 0 : 1])!);
                record.Name = $"{(left ? "Free" : "Lockdown")} with {agents}";
                record.actorCount = agents;
                record.actorSize = 0.35f;
                ScreenControls.ChooseInitialScenario(left, record);
            }
        }
        RunRecorders.AttachWhenLoaded(runtime);
        AppLauncher.StartScenes(runtime, SimulationScene.Name);
        var frame = 0;
        var window = new WindowHost(runtime, new WindowHostOptions
        {
            Width = 1280,
            Height = 720,
            Title = "replica bench",
            BeforeFrame = r =>
            {
                // A sample is the gap between two callbacks, so it covers the whole frame
                // including any waiting. `last` also advances before play starts; otherwise the
                // first sample would contain the loading time.
                var now = clock.Elapsed.TotalMilliseconds;
                var playing = RunRecorders.Current is [{ IsPlaying: true }, ..];
                if (playing && last > 0) times.Add(now - last);
                last = now;
                // Backstop that counts all frames, measured or not: with 1200 allowed, it quits at
                // callback 1801 even if play never starts.
                if (++frame > maxFrames + 600) r.RequestQuit();
                if (frame % 100 == 0 && bands.Runner is { } runner && Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
                    Console.WriteLine($"frame {frame}: {runner.AllowedWorkers} allowed, {runner.ActiveWorkers} active, {runner.Finished} done, gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
                // With a count given, only the number of samples matters; without one, the end of
                // the replicas or maxFrames samples is enough, whichever comes first.
                var enough = count is { } c ? times.Count >= c : bands.Runner is { HasEnded: true } || times.Count >= maxFrames;
                if (enough && playing) r.RequestQuit();
            },
        });
        window.Run();
    }
    finally
    {
        // The runtime is closed before its data directory is deleted. An IOException there only
        // leaves the directory behind and does not lose the figures.
        runtime.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
    return times;
}

static int Arg(string name, int fallback) => Value(name) is { } v ? int.Parse(v) : fallback;

// Reads the process's command line because a static local function cannot capture `args`. A name
// that is absent or stands last yields null, and the callers then use their defaults.
static string? Value(string name)
{
    var args = Environment.GetCommandLineArgs();
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
