namespace Engine.Hosting;

public sealed record WindowHostOptions
{
    /// <summary>The smallest window the host opens or lets the user drag it down to.</summary>
    public const int MinimumWidth = 800;
    public const int MinimumHeight = 600;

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

    /// <summary>Sizes the window is set to before given frames, as a user dragging its border would (demos and tests).</summary>
    public IReadOnlyList<WindowResize> Resizes { get; init; } = [];
}

/// <summary>Before frame <see cref="Frame"/> (counted from 1) the window takes this size.</summary>
public readonly record struct WindowResize(int Frame, int Width, int Height)
{
    /// <summary>The most pixels a scripted size may have along one side.</summary>
    public const int MaximumSide = 7680;

    /// <summary>
    /// Reads "WIDTHxHEIGHT@FRAME" entries separated by commas (e.g. "1000x720@60,1600x900@120"); null or
    /// blank text is no resize. A bad entry gives a message naming it and null.
    /// </summary>
    public static IReadOnlyList<WindowResize>? ParseList(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return [];
        var list = new List<WindowResize>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.Split('@');
            var size = at[0].Split('x', 'X');
            if (at.Length != 2 || size.Length != 2
                || !int.TryParse(size[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(size[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
                || !int.TryParse(at[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame)
                || w < MinimumWidthOf || h < MinimumHeightOf || w > MaximumSide || h > MaximumSide || frame <= 0)
            {
                problem = $"'{part}' is not WIDTHxHEIGHT@FRAME with a size from {MinimumWidthOf}x{MinimumHeightOf} to {MaximumSide}x{MaximumSide} and a positive frame number.";
                return null;
            }
            list.Add(new WindowResize(frame, w, h));
        }
        return list;
    }

    private const int MinimumWidthOf = WindowHostOptions.MinimumWidth;
    private const int MinimumHeightOf = WindowHostOptions.MinimumHeight;
}
