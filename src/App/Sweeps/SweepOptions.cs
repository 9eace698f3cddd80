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
    public int? Seed { get; init; }
    public bool Paired { get; init; } = true;
    public double? Seconds { get; init; }
    public float? FrameDelta { get; init; }
    public int? Workers { get; init; }
    public string? Out { get; init; }
    public string? DataDirectory { get; init; }
    public string? Shard { get; init; }
    public bool Terminal { get; init; }
}
