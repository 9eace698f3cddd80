/*
 * Records runs to GIF and WebP files and reads them back with ImageMagick to check pictures,
 * timing and format. RecordingTests works on RunRecording and ComparisonVideo directly and on the
 * refusals of the command line. RecordingCommandLineTests starts whole runs through AppCommandLine
 * and checks when a recording begins and ends. Pictures are taken 15 a second from frames of 1/60
 * s, which is where the expected counts come from. Several tests list the folder's content, so
 * each test has a folder of its own.
 */
using System.Globalization;
using ImageMagick;
using Vantor.App.Comparison;
using Vantor.App.Hosting;

namespace Vantor.App.Recording.Tests;

/// <summary>
/// Recordings of the screen: drawn headless, bounded by length and size, written whole or not at all,
/// refused before anything runs when they cannot be written, and the same run with or without them.
/// </summary>
public sealed class RecordingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vantor-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; errors other than
        // IOException still come through.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static RunRequest Request(double seconds = 4) => new()
    {
        Left = ScenarioChoice.Resolve("Free", out _)!,
        Right = ScenarioChoice.Resolve("Lockdown", out _)!,
        Seed = 7,
        Seconds = seconds,
        FrameDelta = 1f / 60f,
    };

    /// <summary>Records a started comparison until the recording stops by itself; the recording and what it printed.</summary>
    private static (RunRecording Recording, string Output) RecordUntilLimit(string path, double maxSeconds, long maxBytes)
    {
        // The run lasts 10 s longer than the recording may, so it is a limit that ends the
        // recording and not the end of the run.
        using var world = new ComparisonWorld(Request(maxSeconds + 10));
        // Drawing is switched on before Boot, since a recording needs pictures that a plain
        // comparison does not draw.
        world.Host.EnableDrawing();
        world.Boot();
        world.PressStart();
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var recording = new RunRecording(path, output, maxSeconds, maxBytes);
        recording.Start(world.Host.Runtime);
        // At most 3600 frames, 60 s of the run, so a recording that ignores its limits fails the
        // test instead of hanging it.
        Assert.True(world.Host.StepUntil(() => !recording.IsRecording, 60 * 60), "The recording did not stop by itself.");
        // Finish comes before the output is read, so the text returned includes what finishing
        // prints.
        recording.Finish();
        return (recording, output.ToString());
    }

    [Fact]
    public void A_recording_stops_at_its_length_limit_and_the_file_holds_every_picture_at_its_time()
    {
        var path = Path.Combine(folder, "run.gif");
        var (recording, output) = RecordUntilLimit(path, maxSeconds: 2, maxBytes: long.MaxValue);
        // RecordUntilLimit hands the recording over undisposed. Its world is gone by now, but the
        // limit and the frame count can still be read.
        using (recording)
        {
            Assert.Contains("length limit of 2 s", recording.LimitReached);
            Assert.Contains("Recording stopped by itself at its length limit", output);
            Assert.Contains("Encoding 30 pictures", output);
        }

        using var gif = new MagickImageCollection(path);
        // 2 s at 15 pictures a second.
        Assert.Equal(30, gif.Count);
        Assert.Equal((960u, 540u), (gif[0].Width, gif[0].Height));
        // 15 pictures a second: the delays (hundredths) add up to the length.
        Assert.InRange(gif.Sum(f => (int)f.AnimationDelay), 198, 202);
        // A GIF picture may hold only the area that changed. Coalesce makes each one complete,
        // without which the same coordinates in two pictures would not mean the same place.
        gif.Coalesce();
        // The agents moved between the first and the last picture, while the frame around them stood still.
        using var first = gif[0].GetPixels();
        using var last = gif[^1].GetPixels();
        // Every third pixel across and down the inner area is sampled, about 34,000 in all, and
        // counts as moved when its first channel differs by more than 40.
        var moved = 0;
        for (var y = 60; y < 430; y += 3)
            for (var x = 70; x < 890; x += 3)
                if (Math.Abs(first.GetPixel(x, y)[0] - last.GetPixel(x, y)[0]) > 40) moved++;
        Assert.True(moved > 100, $"Only {moved} sampled pixels changed between the first and the last picture.");
        // This point lies left of the sampled area, where nothing may move; a picture shifted or
        // recoloured as a whole would fail here.
        Assert.Equal(first.GetPixel(5, 100).ToColor(), last.GetPixel(5, 100).ToColor());
        // The finished recording is the only file left, with no partial or temporary one beside
        // it.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_recording_stops_at_its_size_limit_and_says_so()
    {
        var path = Path.Combine(folder, "small.webp");
        // Room for five uncompressed pictures at 3 bytes a pixel: 960 * 540 * 3 = 1,555,200 bytes
        // each, 7,776,000 in all. The 60 s limit would allow 900 pictures, so the size is reached
        // first.
        var (recording, output) = RecordUntilLimit(path, maxSeconds: 60, maxBytes: 960L * 540 * 3 * 5);
        using (recording)
        {
            Assert.Equal(5, recording.FrameCount);
            Assert.Contains("size limit", recording.LimitReached);
            Assert.Contains("Recording stopped by itself at its size limit", output);
        }
        using var webp = new MagickImageCollection(path);
        Assert.Equal(5, webp.Count);
        Assert.Equal(MagickFormat.WebP, webp[0].Format);
    }

    [Fact]
    public void A_video_of_a_comparison_changes_none_of_its_counts()
    {
        var video = Path.Combine(folder, "compare.gif");
        var output = new StringWriter(CultureInfo.InvariantCulture);
        // Both runs use the same request and seed, one drawn and recorded, the other not, so a
        // difference in the counts can only come from the recording.
        var withVideo = ComparisonVideo.Run(Request(3), video, output, CancellationToken.None)!;
        var without = ComparisonWorld.Run(Request(3), CancellationToken.None)!;
        Assert.Equal(RunExport.Csv(without.Left.Rows), RunExport.Csv(withVideo.Left.Rows));
        Assert.Equal(RunExport.Csv(without.Right.Rows), RunExport.Csv(withVideo.Right.Rows));
        using var gif = new MagickImageCollection(video);
        // 3 s at 15 a second are 45 pictures, with one to spare either way.
        Assert.InRange(gif.Count, 44, 46);
        Assert.Contains("Recording saved to", output.ToString());
    }

    /// <summary>
    /// The rows are static while the folder belongs to the instance, so {dir} and {file} stand in
    /// the text until the test fills them in.
    /// </summary>
    public static TheoryData<string[], string> BadTargets => new()
    {
        { ["--headless", "--record", "{dir}/run.mp4"], "--record: '{dir}/run.mp4' must end in .gif or .webp" },
        { ["--headless", "--record", "{dir}/run.png"], "must end in .gif or .webp" },
        { ["--headless", "--record", "{dir}"], "is a folder" },
        { ["--headless", "--record", "{file}/run.gif"], "is a file" },
        { ["--headless", "--record", ""], "the path is empty" },
        { ["compare", "--video", "{dir}/run.avi", "--out", "{dir}/out"], "--video: '{dir}/run.avi' must end in .gif or .webp" },
        { ["compare", "--video", "{file}/x.gif", "--out", "{dir}/out"], "is a file" },
        { ["compare", "--video", "{dir}/run.gif", "--runs", "3", "--out", "{dir}/out"], "--video records one comparison" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public void A_recording_that_cannot_be_written_exits_2_before_anything_runs(string[] args, string message)
    {
        // An ordinary file used where a path needs a folder, which makes creating anything beneath
        // it impossible.
        var file = Path.Combine(folder, "blocker");
        File.WriteAllText(file, "not a folder");
        string Fill(string a) => a.Replace("{file}", file).Replace("{dir}", folder);
        // The data folder is placed inside the watched folder, so creating it too early would show
        // in the last check.
        var resolved = args.Select(Fill).Concat(["--data-dir", Path.Combine(folder, "data")]).ToArray();
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var errors = new StringWriter(CultureInfo.InvariantCulture);

        var code = AppCommandLine.Run(resolved, output, errors, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        // The message names the path, so it is filled in the same way as the arguments. Single
        // demands one line of error, with no follow-up errors or stack trace.
        Assert.Contains(Fill(message), Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Neither the output folder nor the data folder has been made, which shows the refusal
        // came before any work.
        Assert.Equal(["blocker"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }
}

/// <summary>The recording keys and options through the real command line, headless.</summary>
public sealed class RecordingCommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vantor-record-cli-" + Guid.NewGuid().ToString("N"));

    public RecordingCommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the shipped Free scenario and changes only its time span, so a run ends by itself
    /// after the given seconds.
    /// </summary>
    private string ShortScenario(double seconds)
    {
        var shipped = Path.Combine(Engine.Core.RuntimeOptions.DefaultResourcesDirectory()!, "Scenarios", "Free.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
        json["simulationTimeInSeconds"] = seconds;
        var path = Path.Combine(folder, "short.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>
    /// Output and errors go into one writer, so a failed exit code can be reported together with
    /// its reason.
    /// </summary>
    private (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var code = AppCommandLine.Run([.. args, "--data-dir", Path.Combine(folder, "data")], output, output, CancellationToken.None);
        return (code, output.ToString());
    }

    [Fact]
    public void Record_takes_the_run_from_Start_to_the_end_of_its_time_span_and_then_ends_the_app()
    {
        var scenario = ShortScenario(2);
        // The folder "out" does not exist yet; the recording has to create it.
        var gif = Path.Combine(folder, "out", "run.gif");
        var (code, output) = Run("--headless", "--seed", "2", "--left", scenario, "--right", scenario, "--record", gif);
        Assert.True(code == 0, output);
        Assert.Contains($"Recording saved to {gif}", output);
        using var frames = new MagickImageCollection(gif);
        // Two seconds at 15 a second, give or take the frame Start was seen in.
        Assert.InRange(frames.Count, 30, 32);
        // The app ended with the recording, long before the length it runs without one.
        var ran = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"Ran (\d+) frames").Groups[1].Value, CultureInfo.InvariantCulture);
        // Two seconds are at least 120 frames; the upper bound of 600 leaves time for starting up
        // and closing down.
        Assert.InRange(ran, 120, 60 * 10);
    }

    [Fact]
    public void Record_ends_where_the_run_is_stopped_before_its_time_span()
    {
        var gif = Path.Combine(folder, "stopped.gif");
        // Space presses the shown playback button: Stop, a little over two seconds after Start.
        var (code, output) = Run("--headless", "--seed", "2", "--record", gif, "--keys", "Space@160");
        Assert.True(code == 0, output);
        using var frames = new MagickImageCollection(gif);
        // Wide bounds: the run is cut off at frame 160, so it cannot reach 45 pictures' worth, 3
        // s, while fewer than 5 would mean that hardly anything was recorded.
        Assert.InRange(frames.Count, 5, 45);
        var ran = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"Ran (\d+) frames").Groups[1].Value, CultureInfo.InvariantCulture);
        // The key comes at frame 160 and the app must end within ten frames of it.
        Assert.InRange(ran, 160, 170);
    }

    [Fact]
    public void F4_starts_and_stops_a_recording_into_the_data_folder()
    {
        var (code, output) = Run("--headless", "--seed", "2", "--autoplay", "--frames", "200", "--keys", "F4@60,F4@120");
        Assert.True(code == 0, output);
        // Exactly one file: the second F4 ends the recording and does not begin another.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(folder, "data", "recordings"), "*.gif"));
        using var frames = new MagickImageCollection(saved);
        // Sixty frames of 1/60 s recorded: one second, fifteen pictures.
        Assert.InRange(frames.Count, 14, 16);
    }
}
