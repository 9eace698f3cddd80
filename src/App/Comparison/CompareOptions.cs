namespace Vantor.App.Comparison;

/// <summary>The compare command's options as given on the command line (null where left out).</summary>
public sealed record CompareOptions
{
    public string Left { get; init; } = "Free";
    public string Right { get; init; } = "Lockdown";

    /// <summary>An animation of the comparison's screen (.gif or .webp), drawn headless; null for none.</summary>
    public string? Video { get; init; }
    public bool? Paired { get; init; }
    public int? Runs { get; init; }

    /// <summary>The options compare shares with sweep: length, seed, workers, folders, slice.</summary>
    public BatchOptions Batch { get; init; } = new();
}
