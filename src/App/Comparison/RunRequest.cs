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

    public float FrameDelta { get; init; } = HeadlessHost.DefaultFrameDelta;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The number of frames run after Start: enough to cover <see cref="Seconds"/>.</summary>
    public int Frames => Math.Max(1, (int)Math.Ceiling(Seconds / FrameDelta - 1e-6));
}
