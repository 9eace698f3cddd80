using System.Diagnostics;
using System.Globalization;
using Vantor.App.Comparison;

// How fast headless comparisons run: simulated seconds per wall-clock second of one comparison at the
// default scenarios, and an ensemble on all cores against the same runs on one core. Reports figures
// only; nothing here passes or fails.
//
//   dotnet run -c Release --project bench/App.Compare.Bench -- [--runs 64] [--seconds 40] [--repeats 5] [--workers N]
var runs = Arg("--runs", 64);
var seconds = Arg("--seconds", 40);
var repeats = Arg("--repeats", 5);
var workers = Arg("--workers", Environment.ProcessorCount);

var request = new RunRequest
{
    Left = ScenarioChoice.Resolve("Free", out _)!,
    Right = ScenarioChoice.Resolve("Lockdown", out _)!,
    Seed = 1,
    Seconds = seconds,
};
Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {seconds} s of game time per comparison ({request.Frames} frames).");

// Warm-up: the first run pays for loading and compiling.
ComparisonWorld.Run(request, CancellationToken.None);

// Where one run's allocations go, phase by phase (what each worker adds to the collector's work).
{
    var start = GC.GetAllocatedBytesForCurrentThread();
    var world = new ComparisonWorld(request with { Seed = 7, Paired = true });
    var built = GC.GetAllocatedBytesForCurrentThread();
    world.Boot();
    world.PressStart();
    var booted = GC.GetAllocatedBytesForCurrentThread();
    world.RunToEnd(CancellationToken.None);
    var ran = GC.GetAllocatedBytesForCurrentThread();
    world.Collect(withGraphs: false);
    var collected = GC.GetAllocatedBytesForCurrentThread();
    world.Dispose();
    var closed = GC.GetAllocatedBytesForCurrentThread();
    Console.WriteLine($"one run allocates: world {(built - start) / 1e3:0} KB, boot {(booted - built) / 1e3:0} KB, " +
        $"frames {(ran - booted) / 1e3:0} KB ({(ran - booted) / (double)request.Frames:0} bytes per frame), " +
        $"collecting {(collected - ran) / 1e3:0} KB, closing {(closed - collected) / 1e3:0} KB");
}

var single = Stopwatch.StartNew();
for (var i = 0; i < repeats; i++) ComparisonWorld.Run(request with { Seed = i + 1 }, CancellationToken.None);
single.Stop();
var perRun = single.Elapsed.TotalSeconds / repeats;
Console.WriteLine($"one comparison (Free vs Lockdown, both halves): {perRun * 1000:0} ms, " +
    $"{seconds / perRun:0.0} simulated s per wall-clock s, {request.Frames / perRun:0} frames/s");

var ensemble = request with { Paired = true };
double Time(int w)
{
    var gcs = GC.CollectionCount(0);
    var bytes = GC.GetTotalAllocatedBytes();
    var cpu = Environment.CpuUsage.TotalTime;
    var paused = GC.GetTotalPauseDuration();
    var clock = Stopwatch.StartNew();
    var rows = EnsembleRunner.Run(ensemble, runs, w, CancellationToken.None);
    clock.Stop();
    if (rows.Count != runs) throw new InvalidOperationException("an ensemble run went missing");
    // What keeps cores idle shows here: the processor time against the wall time (at most the workers),
    // the collections (each stops every worker) and the time the collector held them.
    var used = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
    Console.WriteLine($"  {w} workers: CPU use {100 * used / clock.Elapsed.TotalSeconds:0} %, " +
        $"{(GC.GetTotalAllocatedBytes() - bytes) / runs / 1e6:0.0} MB allocated per run, {GC.CollectionCount(0) - gcs} collections, " +
        $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms, server collector {System.Runtime.GCSettings.IsServerGC}");
    return clock.Elapsed.TotalSeconds;
}
var oneCore = Time(1);
var allCores = Time(workers);
Console.WriteLine($"ensemble of {runs} on 1 worker:  {oneCore:0.00} s ({runs * seconds / oneCore:0} simulated s per s)");
Console.WriteLine($"ensemble of {runs} on {workers} workers: {allCores:0.00} s ({runs * seconds / allCores:0} simulated s per s)");
Console.WriteLine($"speed-up: {oneCore / allCores:0.0}x on {workers} workers");
return 0;

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
