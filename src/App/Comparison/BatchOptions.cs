using System.CommandLine;
using Vantor.App.Hosting;

namespace Vantor.App.Comparison;

/// <summary>The options compare and sweep share, as given on the command line (null where left out).</summary>
public sealed record BatchOptions
{
    public double? Seconds { get; init; }
    public int? Seed { get; init; }
    public float? FrameDelta { get; init; }
    public int? Workers { get; init; }
    public string? Out { get; init; }
    public string? DataDirectory { get; init; }

    /// <summary>The screen the halves are laid out for, within the window's bounds.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>"I/N": run only that slice of the batch (null for all of it).</summary>
    public string? Shard { get; init; }

    /// <summary>Output goes to a terminal: the progress bar redraws one line.</summary>
    public bool Terminal { get; init; }
}

/// <summary>
/// The declaration of the options compare and sweep share: one place for their names and parsing, with
/// the descriptions each command words for itself.
/// </summary>
public sealed class BatchOptionSet
{
    public BatchOptionSet(string seconds, string seed, string workers, string outFolder)
    {
        Seconds = new Option<double?>("--seconds") { Description = seconds };
        Seed = new Option<int?>("--seed") { Description = seed };
        FixedStep = new Option<float?>("--fixed-step") { Description = AnalysisCommandLine.FixedStepDescription };
        Workers = new Option<int?>("--workers") { Description = workers };
        Out = new Option<string?>("--out") { Description = outFolder };
        DataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for stored settings, logs and exports (default: $XDG_DATA_HOME/vantor-epidemic or ~/.local/share/vantor-epidemic).",
        };
        Width = new Option<int>("--width")
        {
            Description = $"Screen width the halves are laid out for, {RunBounds.MinWidth} to {RunBounds.MaxWidth} pixels (default 1280).",
            DefaultValueFactory = _ => 1280,
        };
        Height = new Option<int>("--height")
        {
            Description = $"Screen height, {RunBounds.MinHeight} to {RunBounds.MaxHeight} pixels (default 720).",
            DefaultValueFactory = _ => 720,
        };
        Shard = new Option<string?>("--shard")
        {
            Description = "Run only slice I of N (I from 0, as a Kubernetes completion index or a Slurm array task id): the runs whose number "
                + "modulo N is I, with the seeds they have without slicing, into a folder of the slice's own; `merge` combines the folders.",
        };
    }

    public Option<double?> Seconds { get; }
    public Option<int?> Seed { get; }
    public Option<float?> FixedStep { get; }
    public Option<int?> Workers { get; }
    public Option<string?> Out { get; }
    public Option<string?> DataDir { get; }
    public Option<string?> Shard { get; }
    public Option<int> Width { get; }
    public Option<int> Height { get; }

    public BatchOptions Read(ParseResult parse, bool terminal) => new()
    {
        Seconds = parse.GetValue(Seconds),
        Seed = parse.GetValue(Seed),
        FrameDelta = parse.GetValue(FixedStep),
        Workers = parse.GetValue(Workers),
        Out = parse.GetValue(Out),
        DataDirectory = parse.GetValue(DataDir),
        Shard = parse.GetValue(Shard),
        Width = parse.GetValue(Width),
        Height = parse.GetValue(Height),
        Terminal = terminal,
    };
}
