namespace Vantor.App.Comparison;

/// <summary>The compare command's options as given on the command line (null where left out).</summary>
public sealed record CompareOptions
{
    public string Left { get; init; } = "Free";
    public string Right { get; init; } = "Lockdown";
    public double? Seconds { get; init; }
    public string? Out { get; init; }

    /// <summary>An animation of the comparison's screen (.gif or .webp), drawn headless; null for none.</summary>
    public string? Video { get; init; }
    public int? Seed { get; init; }
    public bool? Paired { get; init; }
    public int? Runs { get; init; }
    public int? Workers { get; init; }
    public float? FrameDelta { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? DataDirectory { get; init; }

    /// <summary>"I/N": run only that slice of the ensemble (null for all of it).</summary>
    public string? Shard { get; init; }

    /// <summary>Output goes to a terminal: the progress bar redraws one line.</summary>
    public bool Terminal { get; init; }
}
