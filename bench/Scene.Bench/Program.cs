using System.Diagnostics;
using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;
using Vantor.Scene.Bench;

// The simulation scene run headless at the fixed 1/60 s frame delta (or in a real window), both halves
// playing, with counts, graph and peak as the app has them. See run.sh for a before/after comparison.
//
//   frames [--agents 50,500,2000,5000] [--frames 600] [--warmup 120] [--seed 1] [--out FILE] [--label NAME]
//   gc     [--agents 2000] [--seconds 60] [--warmup 1800] [--out FILE]   collections during a run in steady state
//   window [--agents 2000] [--seconds 20] [--uncapped] [--width W --height H] [--screenshot PNG --frames N] [--out FILE]
//   spawn  [--agents 5000] [--repeats 10]   building both halves' crowds (and the first frame after)
//   record [--agents 2000] [--frames 1200] --out FILE   counts of every frame of both halves, as CSV
//   table  FILE...            prints the results of several runs side by side
var mode = args.Length > 0 ? args[0] : "frames";
var options = Options.Parse(args.Skip(1).ToArray());
switch (mode)
{
    case "frames":
        Emit(options, FrameBench.Run(options));
        break;
    case "gc":
        Emit(options, GcBench.Run(options));
        break;
    case "window":
        Emit(options, WindowBench.Run(options));
        break;
    case "spawn":
        Emit(options, SpawnBench.Run(options));
        break;
    case "record":
        RecordedRun.Write(options);
        break;
    case "table":
        Table.Print(args.Skip(1).ToArray());
        break;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}' (frames, gc, window, table)");
        return 2;
}
return 0;

static void Emit(Options options, List<Result> results)
{
    var label = options.Get("label", "current");
    foreach (var r in results) r.Label = label;
    var json = JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true });
    if (options.Get("out", "") is { Length: > 0 } path)
    {
        var existing = File.Exists(path) ? JsonSerializer.Deserialize<List<Result>>(File.ReadAllText(path)) ?? [] : [];
        existing.AddRange(results);
        File.WriteAllText(path, JsonSerializer.Serialize(existing, new JsonSerializerOptions { WriteIndented = true }));
    }
    Table.Print([results]);
    if (results.FirstOrDefault()?.Profile is { Count: > 0 }) Table.PrintProfiles(results);
    _ = json;
}

internal sealed class Options
{
    private readonly Dictionary<string, string> values = new();

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--")) continue;
            var key = args[i][2..];
            var value = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : "true";
            o.values[key] = value;
        }
        return o;
    }

    public string Get(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;
    public int Int(string key, int fallback) => int.Parse(Get(key, fallback.ToString()));
    public bool Flag(string key) => values.ContainsKey(key);
    public long[] Agents(string fallback) => Get("agents", fallback).Split(',').Select(long.Parse).ToArray();
}

/// <summary>One measured case; every figure in milliseconds per frame unless its name says otherwise.</summary>
internal sealed class Result
{
    public string Label { get; set; } = "";
    public string Case { get; set; } = "";
    public long Agents { get; set; }
    public int Frames { get; set; }
    public double Median { get; set; }
    public double P95 { get; set; }
    public double Mean { get; set; }
    public double BytesPerFrame { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public double Fps { get; set; }
    /// <summary>Game seconds the physics advanced per wall-clock second (1 keeps up with real time).</summary>
    public double PhysicsPace { get; set; }
    public Dictionary<string, double> Profile { get; set; } = new();

    /// <summary>The frame-time figures of the measured frames and what memory did since the snapshot.</summary>
    public static Result Of(string testCase, long agents, List<double> times, MemorySnapshot since) => new()
    {
        Case = testCase,
        Agents = agents,
        Frames = times.Count,
        Median = Stats.Percentile(times, 0.5),
        P95 = Stats.Percentile(times, 0.95),
        Mean = times.Average(),
        BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - since.Bytes) / (double)times.Count,
        Gen0 = GC.CollectionCount(0) - since.Gen0,
        Gen1 = GC.CollectionCount(1) - since.Gen1,
        Gen2 = GC.CollectionCount(2) - since.Gen2,
    };
}

/// <summary>The main thread's allocated bytes and the collection counts at one moment.</summary>
internal readonly record struct MemorySnapshot(long Bytes, int Gen0, int Gen1, int Gen2)
{
    public static MemorySnapshot Take() =>
        new(GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
}

internal static class Stats
{
    public static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[(int)Math.Clamp(Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }
}

internal static class FrameBench
{
    public static List<Result> Run(Options options)
    {
        var frames = options.Int("frames", 600);
        var warmup = options.Int("warmup", 120);
        var seed = options.Int("seed", 1);
        var results = new List<Result>();
        foreach (var n in options.Agents("50,500,2000,5000"))
        {
            using var host = SceneSetup.StartHeadless(n, seed);
            host.Step(warmup);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var times = new List<double>(frames);
            var memory = MemorySnapshot.Take();
            var cpu0 = Environment.CpuUsage.TotalTime;
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            var cpu = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds / frames;
            var result = Result.Of("headless", n, times, memory);
            // The process's processor time per frame: on a loaded machine the wall-clock figures include
            // waits for a core; this does not (the bench runs on one thread, the collector's aside).
            result.Profile["cpu ms per frame (whole process)"] = cpu;
            result.Profile["cpu ns per agent-frame"] = cpu * 1e6 / (2.0 * n);

            // Then where the time goes: the same run, a further stretch of frames with the phase timings on.
            if (!options.Flag("no-profile"))
            {
                var profile = host.Runtime.Profile;
                var profiled = Math.Max(60, frames / 2);
                profile.Reset();
                profile.Enabled = true;
                host.Step(profiled);
                profile.Enabled = false;
                foreach (var (phase, ms) in profile.PhaseMilliseconds)
                    if (ms > 0) result.Profile[$"phase {phase}"] = ms / profiled;
                foreach (var (phase, b) in profile.PhaseBytes)
                    if (b > 0) result.Profile[$"bytes/frame {phase}"] = b / (double)profiled;
                foreach (var (name, ms) in profile.CallbackMilliseconds.OrderByDescending(e => e.Value).Take(6))
                    result.Profile[name] = ms / profiled;
            }
            if (options.Flag("alloc-types"))
            {
                using var sampler = new AllocationSampler();
                sampler.Begin();
                host.Step(frames);
                foreach (var (type, count) in sampler.End().OrderByDescending(e => e.Value).Take(12))
                    Console.Error.WriteLine($"    allocation samples {count,5}  {type}");
            }
            results.Add(result);
            Console.Error.WriteLine($"  {n} agents per half: median {result.Median:0.000} ms");
        }
        return results;
    }
}

/// <summary>
/// Building both halves' crowds: the population set while the scene runs (the old crowd goes, the new
/// one is cloned from the template), and the first frame after it, where the physics takes the new bodies in.
/// </summary>
internal static class SpawnBench
{
    public static List<Result> Run(Options options)
    {
        var results = new List<Result>();
        var repeats = options.Int("repeats", 10);
        foreach (var n in options.Agents("5000"))
        {
            var host = SceneSetup.NewHost(options.Int("seed", 1));
            SceneSetup.Load(host.Runtime);
            host.Step();
            var build = new List<double>();
            var firstFrame = new List<double>();
            var memory = MemorySnapshot.Take();
            for (var i = 0; i < repeats; i++)
            {
                // Two populations in turn, so that every repeat builds a crowd anew.
                var t0 = Stopwatch.GetTimestamp();
                SceneSetup.SetPopulation(i % 2 == 0 ? n : n - 1);
                build.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                host.Step();
                firstFrame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            var result = Result.Of("spawn both halves", n, build, memory);
            if (options.Flag("alloc-types"))
            {
                using var sampler = new AllocationSampler();
                sampler.Begin();
                SceneSetup.SetPopulation(n);
                foreach (var (type, count) in sampler.End().OrderByDescending(e => e.Value).Take(16))
                    Console.Error.WriteLine($"    allocation samples {count,5}  {type}");
            }
            result.Profile["first frame after, median ms"] = Stats.Percentile(firstFrame, 0.5);
            result.Profile["first build, ms"] = build[0];
            result.Profile["bytes per agent"] = result.BytesPerFrame / (2.0 * n);
            var closing = Stopwatch.GetTimestamp();
            host.Dispose();
            result.Profile["closing the world, ms"] = Stopwatch.GetElapsedTime(closing).TotalMilliseconds;
            results.Add(result);
        }
        return results;
    }
}

internal static class GcBench
{
    public static List<Result> Run(Options options)
    {
        var results = new List<Result>();
        var seconds = options.Int("seconds", 60);
        foreach (var n in options.Agents("2000"))
        {
            using var host = SceneSetup.StartHeadless(n, options.Int("seed", 1));
            // No induced collection first: it would leave the collector a small budget and so cause the
            // very full collection this run looks for. Instead the run settles for 30 s: the thousands of
            // agents just built are moved to the old generation by one full collection in that time.
            host.Step(options.Int("warmup", 1800));
            var frames = (int)Math.Round(seconds / HeadlessHost.DefaultFrameDelta);
            var memory = MemorySnapshot.Take();
            var times = new List<double>(frames);
            using var sampler = new AllocationSampler();
            sampler.Begin();
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            sampler.End();
            foreach (var full in sampler.FullCollections) Console.Error.WriteLine($"    {full}");
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            Console.Error.WriteLine($"    last GC: gen{info.Generation}, promoted {info.PromotedBytes / 1024} KB, gen1 {info.GenerationInfo[1].SizeAfterBytes / 1024} KB, gen2 {info.GenerationInfo[2].SizeAfterBytes / 1024} KB after it");
            results.Add(Result.Of($"{seconds} s run", n, times, memory));
        }
        return results;
    }
}

/// <summary>The real window host under whatever display there is (Xvfb in CI), with its real clocks.</summary>
internal static class WindowBench
{
    public static List<Result> Run(Options options)
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("No display: run under xvfb-run.");
        var results = new List<Result>();
        var seconds = options.Int("seconds", 20);
        var uncapped = options.Flag("uncapped");
        foreach (var n in options.Agents("2000"))
        {
            using var runtime = new Runtime(SceneSetup.Options(options.Int("seed", 1)));
            SceneSetup.Load(runtime);
            var frame = 0;
            var times = new List<double>();
            long last = 0;
            double measuredSeconds = 0;
            long stepsAtStart = 0;
            long stepsAtEnd = 0;
            const int warmup = 60;
            // The measured frames run with the profiler off (timing every callback slows the frame, and so
            // the physics pace, by itself); a separate stretch after them, as long again, is profiled.
            var profiling = false;
            double profiledSeconds = 0;
            var profiledFrames = 0;
            var loadBefore = LoadAverage();
            var host = new WindowHost(runtime, new WindowHostOptions
            {
                Width = options.Int("width", 1280),
                Height = options.Int("height", 720),
                Title = "Scene bench",
                // With a picture asked for, the run ends after a set number of frames and saves the last one.
                Frames = options.Get("screenshot", "") is { Length: > 0 } ? options.Int("frames", 300) : null,
                ScreenshotPath = options.Get("screenshot", "") is { Length: > 0 } shot ? shot : null,
                BeforeFrame = r =>
                {
                    frame++;
                    if (uncapped) r.TargetFrameRate = -1;
                    if (frame == 2) SceneSetup.SetPopulation(n);
                    if (frame == 3) SceneSetup.Play();
                    var now = Stopwatch.GetTimestamp();
                    if (frame == warmup) stepsAtStart = r.Physics.StepCount;
                    if (frame > warmup && !profiling)
                    {
                        var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                        times.Add(ms);
                        measuredSeconds += ms / 1000.0;
                        if (measuredSeconds >= seconds)
                        {
                            stepsAtEnd = r.Physics.StepCount;
                            if (options.Flag("no-profile")) r.RequestQuit();
                            profiling = true;
                            r.Profile.Reset();
                            r.Profile.Enabled = true;
                        }
                    }
                    else if (profiling)
                    {
                        profiledFrames++;
                        profiledSeconds += Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                        if (profiledSeconds >= seconds) r.RequestQuit();
                    }
                    last = now;
                },
            });
            host.Run();
            runtime.Profile.Enabled = false;
            var result = new Result
            {
                Case = uncapped ? "window, uncapped" : "window, 60 fps cap",
                Agents = n,
                Frames = times.Count,
                Median = Stats.Percentile(times, 0.5),
                P95 = Stats.Percentile(times, 0.95),
                Mean = times.Average(),
                Fps = times.Count / measuredSeconds,
                PhysicsPace = (stepsAtEnd - stepsAtStart) * runtime.Clock.PhysicsStep / measuredSeconds,
            };
            // The machine's load beside the figures: on a shared machine the frame rate follows it.
            result.Profile["load average (1 min) before"] = loadBefore;
            result.Profile["load average (1 min) after"] = LoadAverage();
            if (profiledFrames > 0)
            {
                result.Profile["profiled stretch: fps"] = profiledFrames / profiledSeconds;
                foreach (var (phase, ms) in runtime.Profile.PhaseMilliseconds)
                    if (ms > 0) result.Profile[$"profiled stretch: phase {phase}"] = ms / profiledFrames;
            }
            results.Add(result);
        }
        return results;
    }

    /// <summary>The system's one-minute load average (Linux); NaN where it cannot be read.</summary>
    private static double LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }
}

internal static class Table
{
    public static void Print(string[] files)
    {
        var runs = files.Select(f => JsonSerializer.Deserialize<List<Result>>(File.ReadAllText(f)) ?? []).ToList();
        Print(runs.SelectMany(r => r).GroupBy(r => r.Label).Select(g => g.ToList()).ToList());
        foreach (var run in runs.SelectMany(r => r).GroupBy(r => r.Label))
            if (run.Any(r => r.Profile.Count > 0)) PrintProfiles(run.ToList());
    }

    public static void Print(List<List<Result>> runs)
    {
        var labels = runs.Select(r => r.FirstOrDefault()?.Label ?? "").ToList();
        var cases = runs.SelectMany(r => r).Select(r => (r.Case, r.Agents)).Distinct().ToList();
        Console.WriteLine();
        Console.WriteLine("| case | agents per half | " + string.Join(" | ", labels.Select(l => $"{l}: median ms | {l}: p95 ms | {l}: bytes/frame | {l}: gen0/1/2 | {l}: fps (physics pace)")) + " |");
        Console.WriteLine("| --- | ---: | " + string.Join(" | ", labels.Select(_ => "---: | ---: | ---: | ---: | ---:")) + " |");
        foreach (var (name, agents) in cases)
        {
            var cells = runs.Select(run => run.FirstOrDefault(r => r.Case == name && r.Agents == agents) is { } r
                ? $"{r.Median:0.000} | {r.P95:0.000} | {r.BytesPerFrame:0} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {(r.Fps > 0 ? $"{r.Fps:0.0} ({r.PhysicsPace:0.00})" : "")}"
                : " | | | | ");
            Console.WriteLine($"| {name} | {agents:N0} | " + string.Join(" | ", cells) + " |");
        }
        foreach (var run in runs)
        {
            var at500 = run.FirstOrDefault(r => r.Case == "headless" && r.Agents == 500);
            var at5000 = run.FirstOrDefault(r => r.Case == "headless" && r.Agents == 5000);
            if (at500 is not null && at5000 is not null)
                Console.WriteLine($"{run[0].Label}: growth from 500 to 5,000 per half = {at5000.Median / at500.Median:0.0} times (medians)");
        }
    }

    public static void PrintProfiles(List<Result> run)
    {
        foreach (var r in run.Where(r => r.Profile.Count > 0))
        {
            Console.WriteLine();
            Console.WriteLine($"{r.Label}, {r.Case}, {r.Agents:N0} per half: ms per frame by phase / callback");
            foreach (var (name, ms) in r.Profile.OrderByDescending(e => e.Value))
                Console.WriteLine($"  {name,-44} {ms,8:0.000}");
        }
    }
}

/// <summary>
/// The counts each half reports, frame by frame, for the recorded-run regression test; written from the
/// code as it stood before an optimisation, so that the test can show the optimisation changed nothing.
/// </summary>
internal static class RecordedRun
{
    public static void Write(Options options)
    {
        var agents = options.Agents("2000")[0];
        var frames = options.Int("frames", 1200);
        var seed = options.Int("seed", 1);
        var path = options.Get("out", "") is { Length: > 0 } p ? p : throw new ArgumentException("--out FILE is required");
        var rows = SceneSetup.RecordCounts(agents, seed, frames);
        using var writer = new StreamWriter(path);
        writer.WriteLine($"# agents per half {agents}, seed {seed}, size {SceneSetup.SizeFor(agents).ToString(System.Globalization.CultureInfo.InvariantCulture)}, frame delta 1/60 s");
        writer.WriteLine("frame,leftNormal,leftInfected,leftCured,rightNormal,rightInfected,rightCured");
        foreach (var row in rows) writer.WriteLine(string.Join(",", row));
        Console.WriteLine($"wrote {rows.Count} frames to {path}");
    }
}
