using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Screenshots asked for by game code. The window saves each one at the end of the frame's drawing,
/// so the picture holds the whole frame; without a window nothing is drawn and nothing can be saved.
/// </summary>
public static class ScreenCapture
{
    private static readonly RuntimeLocal<List<Request>> Pending = new(() => new List<Request>());
    private static readonly RuntimeLocal<bool> Screen = new(() => false);

    public sealed record Request(string Path, Action<string>? Saved, Action<string>? Failed);

    /// <summary>True while the current world is drawn into a window.</summary>
    public static bool IsAvailable
    {
        get => Screen.Value;
        internal set => Screen.Value = value;
    }

    /// <summary>
    /// Saves the current frame as PNG at <paramref name="path"/> once it is drawn; <paramref name="saved"/>
    /// gets the full path, <paramref name="failed"/> the reason when it could not be written.
    /// </summary>
    public static void CaptureScreenshot(string path, Action<string>? saved = null, Action<string>? failed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Pending.Value.Add(new Request(path, saved, failed));
    }

    /// <summary>The screenshots asked for so far, handed over to the host once.</summary>
    internal static IReadOnlyList<Request> TakePending()
    {
        var list = Pending.Value;
        if (list.Count == 0) return [];
        var taken = list.ToArray();
        list.Clear();
        return taken;
    }
}
