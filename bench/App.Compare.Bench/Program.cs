using System.Diagnostics;
using System.Globalization;
using Vantor.App.Comparison;

// How fast headless comparisons run: simulated seconds per wall-clock second of one comparison at the
// default scenarios, and an ensemble on all cores against the same runs on one core. Reports figures
// only; nothing here passes or fails.
//
//   dotnet run -c Release --project bench/App.Compare.Bench -- [--runs 64] [--seconds 40] [--repeats 5] [--workers N] [--rounds 3]
//
// The ensembles on one and on all workers are measured in turn, --rounds times each, and the medians
// compared. The collector is the project's setting below; DOTNET_gcServer=0 runs the app's own.
var runs = Arg("--runs", 64);
var seconds = Arg("--seconds", 40);
var repeats = Arg("--repeats", 5);
var workers = Arg("--workers", Environment.ProcessorCount);
var rounds = Arg("--rounds", 3);

var request = new RunRequest
{
    Left = ScenarioChoice.Resolve("Free", out _)!,
    Right = ScenarioChoice.Resolve("Lockdown", out _)!,
    Seed = 1,
    Seconds = seconds,
};
Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {seconds} s of game time per comparison ({request.Frames} frames).");

// Warm-up: the first runs pay for loading and compiling, and hot code is compiled again optimised a
// second or two later; ensembles measured before that would time the compiler, not the runs.
ComparisonWorld.Run(request, CancellationToken.None);
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 5)
    EnsembleRunner.Run(request with { Paired = true }, Math.Max(workers, 8), workers, CancellationToken.None);
Console.WriteLine($"collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {System.Runtime.GCSettings.LatencyMode}; " +
    $"load average {LoadAverage()} (other processes share the machine: read the figures against it)");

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
(double Wall, double CpuPerRun) Time(int w)
{
    var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    var bytes = GC.GetTotalAllocatedBytes();
    var cpu = Environment.CpuUsage.TotalTime;
    var paused = GC.GetTotalPauseDuration();
    var clock = Stopwatch.StartNew();
    var rows = EnsembleRunner.Run(ensemble, runs, w, CancellationToken.None);
    clock.Stop();
    if (rows.Count != runs) throw new InvalidOperationException("an ensemble run went missing");
    // What keeps cores idle shows here: the processor time against the wall time (at most the workers),
    // the processor time per run (the same on 1 and on N workers when runs do not get in each other's
    // way), the collections (each stops every worker) and the time the collector held them.
    var used = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
    Console.WriteLine($"  {w,2} workers: {clock.Elapsed.TotalSeconds:0.00} s, CPU use {100 * used / clock.Elapsed.TotalSeconds:0} %, " +
        $"{1000 * used / runs:0} ms CPU per run, {(GC.GetTotalAllocatedBytes() - bytes) / runs / 1e6:0.0} MB allocated per run, " +
        $"collections {GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3} (gen 0/1/2), " +
        $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms");
    return (clock.Elapsed.TotalSeconds, used / runs);
}
// One worker and all workers in turn, so a change in the machine's load falls on both alike.
var ones = new List<(double Wall, double CpuPerRun)>();
var alls = new List<(double Wall, double CpuPerRun)>();
for (var r = 0; r < rounds; r++)
{
    ones.Add(Time(1));
    alls.Add(Time(workers));
}
double Median(IEnumerable<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
var oneCore = Median(ones.Select(o => o.Wall));
var allCores = Median(alls.Select(a => a.Wall));
// Runs take whole workers: K runs on N workers take at least ceil(K/N) runs' time.
var bound = runs / Math.Ceiling(runs / (double)Math.Min(workers, runs));
Console.WriteLine($"ensemble of {runs} on 1 worker:  {oneCore:0.00} s median of {rounds} ({runs * seconds / oneCore:0} simulated s per s), {1000 * Median(ones.Select(o => o.CpuPerRun)):0} ms CPU per run");
Console.WriteLine($"ensemble of {runs} on {workers} workers: {allCores:0.00} s median of {rounds} ({runs * seconds / allCores:0} simulated s per s), {1000 * Median(alls.Select(a => a.CpuPerRun)):0} ms CPU per run");
Console.WriteLine($"speed-up: {oneCore / allCores:0.0}x on {workers} workers (median), {ones.Min(o => o.Wall) / alls.Min(a => a.Wall):0.0}x best against best; " +
    $"whole runs allow at most {bound:0.0}x; load average {LoadAverage()}");
return 0;

// The machine's load over the last minute (Linux), to read the figures against.
static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "unknown";
    }
    catch (UnauthorizedAccessException)
    {
        return "unknown";
    }
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
