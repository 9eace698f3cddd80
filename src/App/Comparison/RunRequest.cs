using Engine.Hosting;

namespace Vantor.App.Comparison;

/// <summary>One headless comparison to run: the two scenarios, the seed, and how long and how finely.</summary>
public sealed record RunRequest
{
    public required ScenarioChoice Left { get; init; }
    public required ScenarioChoice Right { get; init; }
    public int Seed { get; init; }

    /// <summary>Each half draws from its own generator, both seeded with <see cref="Seed"/>.</summary>
    public bool Paired { get; init; }

    /// <summary>Seconds of game time to run after Start.</summary>
    public double Seconds { get; init; } = 40;

    /// <summary>A change made to the left scenario in every run before the screen is built (a sweep's value); null for none.</summary>
    public ScenarioEdit? LeftEdit { get; init; }

    public float FrameDelta { get; init; } = HeadlessHost.DefaultFrameDelta;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The number of frames run after Start: enough to cover <see cref="Seconds"/>.</summary>
    public int Frames => (int)Math.Min(int.MaxValue, FramesFor(Seconds, FrameDelta));

    /// <summary>What the left half is called in the summaries: the scenario's label, with the edit if there is one.</summary>
    public string LeftLabel => LeftEdit?.Label ?? Left.Label;

    /// <summary>Frames needed to cover a time at a frame delta, in doubles, so that a huge ratio does not wrap.</summary>
    public static double FramesFor(double seconds, float frameDelta) => Math.Max(1, Math.Ceiling(seconds / frameDelta - 1e-6));
}
