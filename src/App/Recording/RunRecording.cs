using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using ImageMagick;

namespace Vantor.App.Recording;

/// <summary>
/// Records the drawn screen as an animation: from <see cref="Start"/> on it takes a picture every
/// 1/<see cref="RecordingFormat.FramesPerSecond"/> s of the world's time, scaled to
/// <see cref="RecordingFormat.Width"/>, and <see cref="Finish"/> encodes them into the file. Time is the
/// world's own, so a run recorded at any speed plays back at ×1, and a pause leaves nothing in it. It
/// stops by itself at its length or size limit and says so; the file is written through a temporary file
/// beside it, so a reader never finds half an animation.
/// </summary>
public sealed class RunRecording : IFrameTap, IDisposable
{
    private readonly MagickImageCollection frames = new();
    private readonly TextWriter output;
    private readonly double maxSeconds;
    private readonly long maxFrameBytes;
    private double startTime = double.NaN;
    private double nextDue;
    private double lastTaken;
    private double carriedTicks;
    private long keptBytes;

    public RunRecording(string path, TextWriter output, double maxSeconds = RecordingFormat.MaxSeconds, long maxFrameBytes = RecordingFormat.MaxFrameBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.output = output;
        this.maxSeconds = maxSeconds;
        this.maxFrameBytes = maxFrameBytes;
    }

    public string Path { get; }

    public bool IsRecording { get; private set; }

    /// <summary>Why the recording stopped by itself; null while it runs or when it was stopped.</summary>
    public string? LimitReached { get; private set; }

    public int FrameCount => frames.Count;

    /// <summary>Seconds of the world's time the recording covers so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>Starts taking pictures from the next drawn frame on.</summary>
    public void Start(Runtime runtime)
    {
        if (IsRecording) return;
        IsRecording = true;
        startTime = double.NaN;
        FrameTaps.Add(this);
        output.WriteLine($"Recording to {Path} ({RecordingFormat.FramesPerSecond} fps, {RecordingFormat.Width} px wide, at most {maxSeconds:0} s).");
        _ = runtime;
    }

    /// <summary>Stops taking pictures; what was taken stays for <see cref="Finish"/>.</summary>
    public void Stop()
    {
        if (!IsRecording) return;
        IsRecording = false;
        FrameTaps.Remove(this);
    }

    private static double Now(Runtime runtime) => runtime.Clock.UnscaledGameTime;

    public bool WantsFrame(Runtime runtime)
    {
        if (!IsRecording) return false;
        var now = Now(runtime);
        if (double.IsNaN(startTime)) return true;
        return now - startTime + 1e-9 >= nextDue;
    }

    public void Take(FramePicture picture)
    {
        var runtime = Runtime.Current;
        var now = Now(runtime);
        if (double.IsNaN(startTime))
        {
            startTime = now;
            lastTaken = now;
            nextDue = 0;
        }
        var elapsed = now - startTime;
        // The picture before this one lasts until this one: its delay is the world time between them.
        if (frames.Count > 0) SetDelay(frames[frames.Count - 1], now - lastTaken);
        var image = new MagickImage();
        image.ReadPixels(picture.Rgba, new PixelReadSettings((uint)picture.Width, (uint)picture.Height, StorageType.Char, PixelMapping.RGBA));
        image.Alpha(AlphaAction.Off);
        var height = (uint)Math.Max(1, Math.Round(picture.Height * (double)RecordingFormat.Width / picture.Width));
        if (picture.Width != RecordingFormat.Width) image.Resize(new MagickGeometry(RecordingFormat.Width, height) { IgnoreAspectRatio = true }, FilterType.Triangle);
        image.AnimationTicksPerSecond = 100;
        image.AnimationDelay = (uint)Math.Round(100.0 / RecordingFormat.FramesPerSecond);
        frames.Add(image);
        keptBytes += (long)image.Width * image.Height * 3;
        lastTaken = now;
        Seconds = elapsed + 1.0 / RecordingFormat.FramesPerSecond;
        while (nextDue <= elapsed + 1e-9) nextDue += 1.0 / RecordingFormat.FramesPerSecond;

        if (Seconds >= maxSeconds - 1e-9) StopAtLimit($"its length limit of {maxSeconds:0.#} s");
        else if (keptBytes >= maxFrameBytes) StopAtLimit($"its size limit of {maxFrameBytes / (1024 * 1024)} MB of pictures");
    }

    private void SetDelay(IMagickImage<byte> image, double seconds)
    {
        // GIF delays are whole hundredths; the rounding is carried on, so the length stays true.
        var ticks = seconds * 100 + carriedTicks;
        var whole = Math.Max(1, Math.Round(ticks));
        carriedTicks = ticks - whole;
        image.AnimationDelay = (uint)whole;
    }

    private void StopAtLimit(string limit)
    {
        LimitReached = limit;
        Stop();
        output.WriteLine($"Recording stopped by itself at {limit}: {frames.Count} pictures, {Seconds:0.0} s.");
    }

    /// <summary>
    /// Encodes what was taken into the file, showing progress; returns the file's size in bytes. In a
    /// GIF each picture keeps only what changed from the one before (the rest is left transparent), which
    /// packs a screen whose background stands still into a fraction of the size; the GIF writer then
    /// gives each picture its own 256 colours.
    /// </summary>
    public long Finish()
    {
        Stop();
        if (frames.Count == 0) throw new InvalidOperationException("Nothing was recorded: no frame was drawn while recording.");
        var webp = System.IO.Path.GetExtension(Path).Equals(".webp", StringComparison.OrdinalIgnoreCase);
        output.WriteLine($"Encoding {frames.Count} pictures ({Seconds:0.0} s) as {(webp ? "WebP" : "GIF")}...");
        if (webp)
        {
            foreach (var f in frames)
            {
                f.Quality = 80;
                f.Settings.SetDefine(MagickFormat.WebP, "method", "4");
            }
        }
        else
        {
            Report("keeping what changes", 1, 2);
            frames.OptimizeTransparency();
        }
        Report("writing", webp ? 1 : 2, webp ? 1 : 2);
        AtomicFile.WriteThrough(Path, webp ? ".webp" : ".gif", temp => frames.Write(temp, webp ? MagickFormat.WebP : MagickFormat.Gif));
        var size = new FileInfo(Path).Length;
        output.WriteLine($"Recording saved to {Path}: {frames.Count} pictures, {Seconds:0.0} s, {size / 1024.0 / 1024.0:0.0} MB.");
        return size;
    }

    private void Report(string what, int step, int steps) => output.WriteLine($"  [{step}/{steps}] {what}...");

    public void Dispose()
    {
        Stop();
        frames.Dispose();
    }
}
