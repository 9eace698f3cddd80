using Engine.Core;
using Engine.Input;
using Engine.UI;
using Vantor.App.Comparison;

namespace Vantor.App.Recording;

/// <summary>
/// The recordings of one world. F4 starts a recording of the screen into the data folder's recordings
/// and stops it again; a recording asked for at launch (<c>--record</c>) starts when the run starts and
/// stops when the scenarios' time span has passed (or the run is stopped first), and then ends the app. Encoding runs beside the
/// window, so the window goes on; the app waits for it before it exits.
/// </summary>
public sealed class RecordingSession
{
    public const Key RecordKey = Key.F4;

    /// <summary>Below the user interface, as the screen's other keys.</summary>
    public const int InputOrder = 50;

    private static readonly RuntimeLocal<RecordingSession?> Sessions = new(() => null);

    private readonly Runtime runtime;
    private readonly TextWriter output;
    private readonly List<Task<bool>> encodings = new();
    private string? launchPath;
    private bool launchDone;
    private RunRecording? current;
    private bool quitWhenDone;

    private RecordingSession(Runtime runtime, TextWriter output, string? launchPath)
    {
        this.runtime = runtime;
        this.output = output;
        this.launchPath = launchPath;
    }

    public static RecordingSession? Current => Runtime.CurrentOrNull is null ? null : Sessions.Value;

    /// <summary>The recording being taken; null when none is.</summary>
    public RunRecording? Recording => current;

    public static RecordingSession Install(Runtime runtime, TextWriter output, string? recordPath)
    {
        var session = new RecordingSession(runtime, output, recordPath);
        Sessions.Value = session;
        runtime.AddInputHandler(session.OnInput, InputOrder);
        return session;
    }

    private void OnInput()
    {
        if (runtime.Input.WasKeyPressed(RecordKey) && !PointerDispatcher.Current.IsInputCaptured) Toggle();
        if (launchPath is not null && !launchDone) FollowLaunchRecording();
        if (current is { IsRecording: false, LimitReached: not null }) EndCurrent();
    }

    /// <summary>Starts a recording into the data folder, or stops and saves the one being taken.</summary>
    public void Toggle()
    {
        if (current is not null)
        {
            EndCurrent();
            return;
        }
        if (runtime.DataDirectory is not { } data)
        {
            output.WriteLine("No data folder: nothing recorded.");
            return;
        }
        var path = Path.Combine(data, "recordings", $"recording-{DateTime.Now:yyyyMMdd-HHmmss}-f{runtime.Clock.FrameCount}.gif");
        if (RecordingFormat.Problem(path) is { } problem)
        {
            output.WriteLine($"Not recording: {problem}");
            return;
        }
        current = new RunRecording(path, output);
        current.Start(runtime);
    }

    private void FollowLaunchRecording()
    {
        var recorders = RunRecorders.Current;
        if (current is null)
        {
            if (recorders is not [{ IsPlaying: true }, { IsPlaying: true }]) return;
            current = new RunRecording(launchPath!, output);
            current.Start(runtime);
            return;
        }
        // The scenarios' time span: the longer of the two halves' runs.
        var span = recorders.Select(r => r.Config?.simulationTimeInSeconds ?? 0f).DefaultIfEmpty(0f).Max();
        var reached = recorders.Count > 0 && recorders[0].Rows.Count > 0 && recorders[0].Rows[^1].Time >= span - 1e-6;
        // Stop or Reset before the end ends the recording there too.
        var stopped = !recorders.Any(r => r.IsPlaying);
        if (reached || stopped || current.LimitReached is not null)
        {
            launchDone = true;
            quitWhenDone = true;
            EndCurrent();
        }
    }

    private void EndCurrent()
    {
        if (current is not { } recording) return;
        current = null;
        recording.Stop();
        if (launchPath is not null && recording.Path == Path.GetFullPath(launchPath))
        {
            launchDone = true;
            quitWhenDone = true;
        }
        if (quitWhenDone) runtime.RequestQuit();
        encodings.Add(Task.Run(() =>
        {
            try
            {
                recording.Finish();
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ImageMagick.MagickException)
            {
                output.WriteLine($"Recording not saved to {recording.Path}: {e.Message}");
                return false;
            }
            finally
            {
                recording.Dispose();
            }
        }));
    }

    /// <summary>
    /// At the end of the app: a recording still running is saved, and every encoding is waited for.
    /// A launch recording that was asked for and not saved turns a clean exit into 1.
    /// </summary>
    public static int Complete(Runtime runtime, int result)
    {
        runtime.MakeCurrent();
        if (Sessions.Value is not { } session) return result;
        if (session.current is not null) session.EndCurrent();
        var ok = true;
        foreach (var task in session.encodings) ok &= task.GetAwaiter().GetResult();
        if (session.launchPath is { } asked && !File.Exists(asked))
        {
            if (ok) session.output.WriteLine($"Recording not saved to {asked}: the run never started (press Start, or pass --autoplay).");
            ok = false;
        }
        return ok || result != 0 ? result : 1;
    }
}
