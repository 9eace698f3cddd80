using Engine.Storage;

namespace Vantor.App.Recording;

/// <summary>
/// What a recording is and where it may go. The file's ending chooses the format: an animated GIF, which
/// every browser, mail program and slide tool shows, or an animated WebP, smaller at the same look. Both
/// are written by ImageMagick (Magick.NET); MP4 would need a video encoder that is not part of it.
/// </summary>
public static class RecordingFormat
{
    /// <summary>Pictures per second of the recording.</summary>
    public const int FramesPerSecond = 15;

    /// <summary>Width of the recording in pixels; the height follows the window's shape.</summary>
    public const int Width = 960;

    /// <summary>The longest recording: it stops by itself here and says so.</summary>
    public const double MaxSeconds = 120;

    /// <summary>
    /// The most picture data a recording keeps before it is encoded (about 45 s at 960 px and 15 fps):
    /// it stops by itself here and says so. The encoder holds every picture at once, so this bounds the
    /// memory the recording takes.
    /// </summary>
    public const long MaxFrameBytes = 1L << 30;

    public static readonly string[] Endings = [".gif", ".webp"];

    /// <summary>Why a recording cannot be written to this path, told before anything runs; null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({e.Message}).";
        }
        if (Directory.Exists(full)) return $"'{path}' is a folder.";
        var ending = Path.GetExtension(full).ToLowerInvariant();
        if (!Endings.Contains(ending))
            return $"'{path}' must end in {string.Join(" or ", Endings)} (an animated GIF or WebP){(ending == ".mp4" ? "; MP4 is not written" : "")}.";
        return AtomicFile.CheckWritableFolder(Path.GetDirectoryName(full)!) is { } folder ? "its folder " + folder : null;
    }
}
