using System.Globalization;
using Engine.Hosting;
using Vantor.App.Hosting;
using Vantor.App.Shards;

namespace Vantor.App.Comparison;

/// <summary>
/// What compare and sweep check and settle before any run, in one place: the shared options' bounds,
/// the slice, the scenarios, the output folder, the seed (drawn and printed when not given), and how a
/// run that breaks is reported. Every problem is collected, so that bad input is told in full before
/// anything runs.
/// </summary>
public sealed class BatchPreflight
{
    private readonly BatchOptions options;

    public BatchPreflight(BatchOptions options)
    {
        this.options = options;
        if (options.Seconds is <= 0 || options.Seconds is { } s && !double.IsFinite(s)) Problems.Add("--seconds must be a positive number.");
        if (options.Workers is <= 0) Problems.Add("--workers must be positive.");
        RunLength.CheckFrameDelta(options.FrameDelta, Problems);
        // The window's own bounds: the halves are laid out as on a screen the window could have.
        Problems.AddRange(RunBounds.Check(options.Width, options.Height, null, null));
        if (options.Shard is not null)
        {
            // Every slice derives its runs' seeds from the base seed; drawn anew in each, they would not be one batch.
            if (options.Seed is null) Problems.Add("--shard needs --seed: every slice must use the same base seed.");
            Shard = ShardSlice.Parse(options.Shard, out var shardProblem);
            if (shardProblem is not null) Problems.Add("--shard: " + shardProblem);
        }
    }

    /// <summary>Every line of bad input found so far, each naming its option.</summary>
    public List<string> Problems { get; } = [];

    public ShardSlice? Shard { get; }

    public float FrameDelta => options.FrameDelta ?? HeadlessHost.DefaultFrameDelta;

    public int Workers => options.Workers ?? Environment.ProcessorCount;

    /// <summary>A run count given on the command line.</summary>
    public void CheckRuns(int? runs)
    {
        if (runs is <= 0) Problems.Add("--runs must be positive.");
        else if (runs > MaxRuns) Problems.Add($"--runs must be at most {MaxRuns.ToString("#,0", CultureInfo.InvariantCulture)} (is {runs.Value.ToString(CultureInfo.InvariantCulture)}).");
    }

    /// <summary>
    /// The most runs a batch (an ensemble, all values of a sweep, or the batch a slice belongs to) may
    /// have: some days of a large machine's work, far beyond what an interval needs, and a typed extra
    /// zero is told at once instead of planned.
    /// </summary>
    public const int MaxRuns = 100_000;

    /// <summary>A scenario option, resolved and checked; null with the problem noted.</summary>
    public ScenarioChoice? Scenario(string option, string text)
    {
        var choice = ScenarioChoice.Resolve(text, out var problem);
        if (problem is not null) Problems.Add(option + ": " + problem);
        return choice;
    }

    /// <summary>The folder the files go to (checked), once the other options are sound.</summary>
    public string? OutputFolder(string kind) => outFolder = OutputChoice.Resolve(options.Out, options.DataDirectory, kind, Shard, Problems);

    private string? outFolder;

    /// <summary>True, with every problem written, when there is bad input.</summary>
    public bool Refused(TextWriter errors)
    {
        foreach (var p in Problems) errors.WriteLine(p);
        return Problems.Count > 0;
    }

    /// <summary>
    /// Once the input is sound: clears what a killed run into the same folder left behind (and says
    /// so), and returns the seed given, or one drawn and printed so that the batch can be repeated.
    /// </summary>
    public int Begin(TextWriter output, string what)
    {
        if (outFolder is not null) SayCleared(Comparison.OutputFolder.ClearAbandoned(outFolder), output);
        if (options.Seed is { } given) return given;
        var seed = Seeds.Fresh();
        output.WriteLine($"{what} {seed} drawn (pass --seed {seed} to repeat this).");
        return seed;
    }

    /// <summary>Tells of each unfinished folder removed before a run writes where it was left.</summary>
    public static void SayCleared(IReadOnlyList<string> removed, TextWriter output)
    {
        foreach (var folder in removed)
            output.WriteLine($"Removed {folder}: the unfinished files of an earlier run into the same folder that was killed before it could finish writing.");
    }

    /// <summary>
    /// Runs the batch; a run that broke (an error in the simulation, a disk that filled up) is reported
    /// with its first cause and exit code 1, not hidden.
    /// </summary>
    public static int Guarded(string what, TextWriter errors, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            var cause = e is AggregateException { InnerExceptions: [var first, ..] } ? first : e;
            errors.WriteLine($"The {what} failed: {cause.Message}");
            return CompareCommand.Failed;
        }
    }
}
