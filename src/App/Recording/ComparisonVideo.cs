using Vantor.App.Comparison;

namespace Vantor.App.Recording;

/// <summary>
/// A comparison drawn into an animation as it runs headless: the frames the window would show, from
/// Start to the end of the run, drawn in memory. The counts are those of the same comparison without
/// the video, as drawing changes nothing the world does.
/// </summary>
public static class ComparisonVideo
{
    /// <summary>Runs the comparison, writing the animation; null when cancelled (nothing written then).</summary>
    public static RunResult? Run(RunRequest request, string path, TextWriter output, CancellationToken stop)
    {
        using var world = new ComparisonWorld(request);
        world.Host.EnableDrawing();
        world.Boot();
        world.PressStart();
        using var recording = new RunRecording(path, output, maxSeconds: Math.Min(RecordingFormat.MaxSeconds, request.Seconds + 1));
        recording.Start(world.Host.Runtime);
        if (!world.RunToEnd(stop)) return null;
        try
        {
            recording.Finish();
        }
        catch (ImageMagick.MagickException e)
        {
            throw new InvalidOperationException($"the video could not be encoded ({e.Message})", e);
        }
        return world.Collect();
    }
}
