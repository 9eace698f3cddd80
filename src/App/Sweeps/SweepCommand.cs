/*
 * Takes a one-parameter sweep from its options to its files and exit code. Run gathers the faults
 * of the options in one list, tries each value on a freshly loaded scenario, and goes on only if
 * nothing was refused; a second --param or --values sends the whole call to SweepGrid instead.
 * Sweep then runs one ensemble per value, keeps the rows in the order of the values, and writes
 * either a full outcome or, for a shard, just its rows and a shard file. Identity ties the
 * settings, both scenarios' values and the provenance together for the shard file.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Vantor.App.Comparison;
using Vantor.App.Provenance;
using Vantor.App.Shards;

namespace Vantor.App.Sweeps;

/// <summary>
/// The sweep command: one parameter of a scenario over a list of values, each value an ensemble of
/// comparisons of the scenario at that value (left) against a reference scenario (right; by default
/// the scenario as it is). Run k of every value has the same seed, so the values differ by the
/// parameter alone. Every value is checked against the scenario's own bounds before any run.
/// </summary>
public static class SweepCommand
{
    /// <summary>
    /// Returns BadInput when the check refuses the options; otherwise the result comes from Sweep
    /// by way of the guard. Nothing is run or written before the refusal point.
    /// </summary>
    public static int Run(SweepOptions options, TextWriter output, TextWriter errors, CancellationToken cancellation)
    {
        // One extra --param or --values is enough to go to the grid, even without its partner; the
        // grid itself reports a missing partner.
        if (options.MoreParameters.Count > 0 || options.MoreValues.Count > 0) return SweepGrid.Run(options, output, errors, cancellation);
        var check = new BatchPreflight(options.Batch);
        var problems = check.Problems;
        check.CheckRuns(options.Runs);
        // Null stands for a missing name as well as an unknown one; the message below tells the
        // two apart by looking at the option again.
        var parameter = options.Parameter is { } name ? SweepParameters.Find(name) : null;
        if (parameter is null)
            problems.Add(options.Parameter is null
                ? $"--param is required. Known parameters: {SweepParameters.KnownNames}."
                : $"--param: unknown parameter '{options.Parameter}'. Known parameters: {SweepParameters.KnownNames}.");
        IReadOnlyList<double>? values = null;
        if (options.Values is null) problems.Add("--values is required, e.g. --values 0,0.25,0.5 or --values 0:0.9:0.1.");
        else
        {
            values = SweepValues.Parse(options.Values, out var valuesProblem);
            if (valuesProblem is not null) problems.Add("--values: " + valuesProblem);
        }
        // The cast makes the multiplication 64-bit, so a product too large for an int cannot wrap
        // round to a small number and pass. A run count outside its own range is left out of this
        // test.
        if (values is not null && options.Runs is > 0 and <= BatchPreflight.MaxRuns && (long)values.Count * options.Runs > BatchPreflight.MaxRuns)
            problems.Add($"--values times --runs is {((long)values.Count * options.Runs).ToString(CultureInfo.InvariantCulture)} runs; a sweep has at most " +
                $"{BatchPreflight.MaxRuns.ToString("#,0", CultureInfo.InvariantCulture)}.");
        var shard = check.Shard;
        var scenario = check.Scenario("--scenario", options.Scenario);
        // Without --against both sides share one choice, but each is loaded by itself below, so
        // writing a value to the swept side leaves the reference as it is.
        var against = options.Against is null ? scenario : check.Scenario("--against", options.Against);
        var outFolder = check.OutputFolder("sweep");

        var delta = check.FrameDelta;
        double seconds = 0;
        JsonObject? scenarioValues = null, againstValues = null;
        // The null-forgiving operators in this block rely on the empty list: scenarios, parameter
        // and values must have been resolved before anything is loaded.
        if (problems.Count == 0)
        {
            try
            {
                // This world serves only to load and check the records and is disposed when the
                // block ends. Its seed has no bearing on the runs, which take the base seed.
                using var world = new Runtime(new RuntimeOptions { Seed = 0 });
                var baseConfig = scenario!.Load(world);
                var reference = against!.Load(world);
                // Taken before any value is written, so the files record the scenario as it stands
                // and not one of its swept variants.
                scenarioValues = RunExport.ScenarioValues(baseConfig);
                againstValues = RunExport.ScenarioValues(reference);
                var longest = 0.0;
                foreach (var value in values!)
                {
                    // Each value is set on a fresh copy of the record and put through the record's own check.
                    var config = scenario.Load(world);
                    // A value with a fraction is reported and skipped before it is written: 2.5
                    // differs from its floor 2 and is refused, 3 passes. The loop goes on, so the
                    // remaining values are still checked.
                    if (parameter!.WholeNumbers && value != Math.Floor(value))
                    {
                        problems.Add($"--values: {parameter.Name} takes whole numbers, not {SweepValues.Format(value)}.");
                        continue;
                    }
                    parameter.Write(config, value);
                    try
                    {
                        config.Validate();
                    }
                    catch (AssetException e)
                    {
                        problems.Add($"--values: {SweepValues.Format(value)} is outside the bounds of {scenario.Label}: {e.Message}");
                    }
                    // Read after the write, because the swept parameter may change the run time
                    // itself. With times of 30 and 60 s and a reference of 45 s, all values run
                    // for 60 s and stay comparable.
                    longest = Math.Max(longest, config.simulationTimeInSeconds);
                }
                seconds = options.Batch.Seconds ?? Math.Max(longest, reference.simulationTimeInSeconds);
                if (problems.Count == 0) RunLength.CheckLength(seconds, delta, options.Batch.Seconds is not null, problems);
            }
            catch (AssetException e)
            {
                problems.Add("Cannot load the scenarios: " + e.Message);
            }
        }
        // Must come before Begin and the settings: past this point the scenarios, values and
        // output folder are used as non-null.
        if (check.Refused(errors)) return CompareCommand.BadInput;

        var seed = check.Begin(output, "Base seed");
        var settings = new SweepSettings(scenario!.Label, against!.Label, parameter!.Name, values!, options.Runs, seed, options.Paired, seconds, delta);
        return BatchPreflight.Guarded("sweep", errors, () => Sweep(settings, scenario, against, parameter, shard, scenarioValues!, againstValues!,
            Math.Max(1, check.Workers), (options.Batch.Width, options.Batch.Height), outFolder!, options.Batch.Terminal, output, cancellation));
    }

    /// <summary>
    /// Returns 0 when the assigned runs all finished and Stopped when some did not; in both cases
    /// the finished rows are written first.
    /// </summary>
    private static int Sweep(SweepSettings settings, ScenarioChoice scenario, ScenarioChoice against, SweepParameter parameter, ShardSlice? shard,
        JsonObject scenarioValues, JsonObject againstValues, int workers, (int Width, int Height) screen, string outFolder, bool terminal, TextWriter output, CancellationToken stop)
    {
        // A slice covers only its own share of the sweep's run numbers. Progress, the worker count
        // shown and the exit code go by this share, not by the whole sweep.
        var assigned = shard?.Runs(settings.RunsRequested) ?? RunNumbers.All(settings.RunsRequested);
        output.WriteLine($"Sweep of {settings.Parameter} of {settings.ScenarioLabel} over {settings.Values.Count} values " +
            $"({string.Join(", ", settings.Values.Select(SweepValues.Format))}) against {settings.AgainstLabel}: " +
            $"{settings.RunsPerValue} runs of {RunExport.Seconds(settings.Seconds)} s each, base seed {settings.BaseSeed}, " +
            $"{(settings.Paired ? "paired" : "unpaired")}, {Math.Min(workers, Math.Max(1, assigned.Count))} workers" +
            (shard is { } sh ? $"; slice {sh} with {assigned.Count} of the {settings.RunsRequested} runs." : "."));

        // Starts with an empty list per value, so a value that is cancelled or has no run in this
        // slice still holds its place and the indexes match the values.
        var rowsByValue = settings.Values.Select(_ => (IReadOnlyList<EnsembleRow>)[]).ToArray();
        RunProgress.Show(output, terminal, assigned.Count, "runs", advance =>
        {
            // One value's ensemble after the other, each spread over the workers.
            for (var v = 0; v < settings.Values.Count && !stop.IsCancellationRequested; v++)
            {
                // The slice may hold no run of this value; its list then stays empty and the next
                // value follows.
                var runs = settings.RunsOfValue(v, shard);
                if (runs.Count == 0) continue;
                var value = settings.Values[v];
                // Only the left side is edited. The value is a local of the loop body, so each
                // request's edit keeps its own value, and the base seed is the same for each
                // request.
                var request = new RunRequest
                {
                    Left = scenario,
                    Right = against,
                    LeftEdit = new ScenarioEdit($"{scenario.Label} with {parameter.Name} = {SweepValues.Format(value)}", c => parameter.Write(c, value)),
                    Seed = settings.BaseSeed,
                    Paired = settings.Paired,
                    Seconds = settings.Seconds,
                    FrameDelta = settings.FrameDelta,
                    Width = screen.Width,
                    Height = screen.Height,
                };
                rowsByValue[v] = EnsembleRunner.Run(request, runs, workers, stop, null, advance);
            }
            return 0;
        });

        // Built for a slice too, which takes from it the count of finished runs and the summaries
        // for the console table.
        var outcome = new SweepOutcome(settings, rowsByValue) { Provenance = Provenance(settings, scenarioValues, againstValues) };
        IReadOnlyList<string> written = [];
        if (shard is { } slice)
        {
            // A slice leaves out the summary files, as its rows are only part of each ensemble;
            // the identity is stored so that slices can be matched.
            var identity = Identity(settings, scenarioValues, againstValues);
            OutputFolder.Write(outFolder, folder =>
            {
                File.WriteAllText(Path.Combine(folder, SweepOutcome.RowsFileName), SweepOutcome.RowsCsv(settings, rowsByValue));
                new ShardFile(ShardFile.SweepKind, slice, identity, assigned.Count, outcome.RunsFinished, []).WriteInto(folder);
                written = [SweepOutcome.RowsFileName, ShardFile.FileName];
            });
        }
        else
        {
            OutputFolder.Write(outFolder, folder => written = outcome.WriteInto(folder));
        }
        output.Write(Table(settings, outcome.Summaries));
        output.WriteLine($"Wrote {Path.GetFullPath(outFolder)}: {string.Join(", ", written)}");
        // Measured against the slice's share: a slice assigned 30 of 100 runs succeeds once its 30
        // are finished.
        if (outcome.RunsFinished == assigned.Count) return 0;
        output.WriteLine($"Stopped: {outcome.RunsFinished} of {assigned.Count} runs finished and were kept.");
        return CompareCommand.Stopped;
    }

    /// <summary>Everything that makes two slices parts of one sweep.</summary>
    public static JsonObject Identity(SweepSettings settings, JsonObject scenarioValues, JsonObject againstValues)
    {
        // The values are cloned because a JSON node can have only one parent; the caller's objects
        // stay free to be used elsewhere.
        var json = settings.ToJson();
        json["scenarioValues"] = scenarioValues.DeepClone();
        json["againstValues"] = againstValues.DeepClone();
        json["provenance"] = Provenance(settings, scenarioValues, againstValues);
        return json;
    }

    /// <summary>The sweep's runs use the world of a headless run, 1280 by 720.</summary>
    private static JsonObject Provenance(SweepSettings settings, JsonObject scenarioValues, JsonObject againstValues) =>
        RunProvenance.Of(1280, 720, settings.FrameDelta, settings.BaseSeed,
            [("swept", settings.ScenarioLabel, scenarioValues), ("reference", settings.AgainstLabel, againstValues)]);

    public static string Table(SweepSettings settings, IReadOnlyList<EnsembleSummary> summaries) => SweepTable.Render(settings, summaries);
}
