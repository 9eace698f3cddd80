namespace Engine.Hosting;

public sealed record WindowHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Vantor";

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance game time by this fixed delta each frame instead of the measured one (repeatable runs).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Called once per frame before the game logic, on the loop thread (keyboard shortcuts of the app).</summary>
    public Action<Core.Runtime>? BeforeFrame { get; init; }
}
