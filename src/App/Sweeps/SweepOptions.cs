using Vantor.App.Comparison;

namespace Vantor.App.Sweeps;

/// <summary>The sweep command's options as given on the command line (null where left out).</summary>
public sealed record SweepOptions
{
    public string Scenario { get; init; } = "Free";
    public string? Against { get; init; }
    public string? Parameter { get; init; }
    public string? Values { get; init; }

    /// <summary>A second --param and --values (more are refused): the sweep is a grid of both.</summary>
    public IReadOnlyList<string> MoreParameters { get; init; } = [];

    public IReadOnlyList<string> MoreValues { get; init; } = [];
    public int Runs { get; init; } = 32;
    public bool Paired { get; init; } = true;

    /// <summary>The options sweep shares with compare: length, seed, workers, folders, slice.</summary>
    public BatchOptions Batch { get; init; } = new();
}
