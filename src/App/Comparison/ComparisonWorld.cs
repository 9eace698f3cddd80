using Engine.Core;
using Engine.Hosting;
using Vantor.App.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// One comparison in a world of its own: the app booted without a window on a fixed frame delta,
/// both scenarios chosen before the simulation screen loads, Start pressed on the playback panel, and
/// the frames run as fast as the CPU allows. Start is pressed by the panel's own autoplay, at the frame
/// at which `--autoplay` presses it in the window, so a windowed run with the same seed and a fixed
/// step records the same counts. Every run has its own runtime, and with it its own
/// service locator, boot registry and generators, so runs side by side share nothing.
/// </summary>
public sealed class ComparisonWorld : IDisposable
{
    /// <summary>Frames the boot may take to bring the simulation screen up.</summary>
    public const int BootFrameLimit = 600;

    private readonly List<Exception> errors = new();

    /// <param name="request">The scenarios, seed and frame delta of the run.</param>
    /// <param name="autoplay">False leaves Start to <see cref="PressStart"/>, to look at the halves before it.</param>
    public ComparisonWorld(RunRequest request, bool autoplay = true)
    {
        Autoplay = autoplay;
        Request = request;
        Host = new HeadlessHost(request.FrameDelta, new RuntimeOptions
        {
            Seed = request.Seed,
            ScreenWidth = request.Width,
            ScreenHeight = request.Height,
            DataDirectory = null,
            LogToConsole = false,
            RemoveObjectsOnClose = false,
        });
        var runtime = Host.Runtime;
        runtime.UnhandledException += errors.Add;
        LaunchContext.Current = new LaunchSettings
        {
            Width = request.Width,
            Height = request.Height,
            Headless = true,
            Seed = request.Seed,
            FixedStep = request.FrameDelta,
            Seconds = request.Seconds,
            Autoplay = autoplay,
            Scene = SimulationScene.Name,
        };
        if (request.Paired) HalfRandom.UsePaired(request.Seed);
        LeftConfig = request.Left.Load(runtime);
        if (request.LeftEdit is { } edit) LeftConfig = edit.CopyOf(runtime, LeftConfig);
        RightConfig = request.Right.Load(runtime);
        ScreenControls.ChooseInitialScenario(true, LeftConfig);
        ScreenControls.ChooseInitialScenario(false, RightConfig);
        RunRecorders.AttachWhenLoaded(runtime);
        AppLauncher.StartScenes(runtime, SimulationScene.Name);
    }

    public RunRequest Request { get; }
    public bool Autoplay { get; }
    public HeadlessHost Host { get; }
    public SimulationConfig LeftConfig { get; }
    public SimulationConfig RightConfig { get; }

    /// <summary>
    /// Steps until the simulation screen is up and, with autoplay, until Start has been pressed; throws
    /// when the boot does not get there.
    /// </summary>
    public void Boot()
    {
        Host.Runtime.MakeCurrent();
        var up = Host.StepUntil(() => ScreenControls.IsReady && RunRecorders.Current.Count == 2 && (!Autoplay || Started), BootFrameLimit);
        ThrowOnErrors();
        if (!up) throw new InvalidOperationException($"The simulation screen did not come up within {BootFrameLimit} frames.");
    }

    /// <summary>Presses Start on the playback panel; with autoplay the panel has done it already.</summary>
    public void PressStart()
    {
        Host.Runtime.MakeCurrent();
        if (Started) return;
        if (!ScreenControls.PressStart()) throw new InvalidOperationException("The playback panel does not show Start.");
        ThrowOnErrors();
    }

    private bool Started => RunRecorders.Current is [{ IsPlaying: true }, { IsPlaying: true }];

    /// <summary>Runs the requested time after Start; false when cancelled first. <paramref name="framesDone"/> hears every frame.</summary>
    public bool RunToEnd(CancellationToken cancellation, Action<int>? framesDone = null)
    {
        Host.Runtime.MakeCurrent();
        var recorders = RunRecorders.Current;
        foreach (var recorder in recorders) recorder.Reserve(Request.Frames);
        while (recorders[0].Rows.Count < Request.Frames)
        {
            if (cancellation.IsCancellationRequested) return false;
            Host.Step();
            if (errors.Count > 0) ThrowOnErrors();
            framesDone?.Invoke(recorders[0].Rows.Count);
        }
        return true;
    }

    /// <summary>Boots, presses Start, runs, and collects; null when cancelled.</summary>
    public static RunResult? Run(RunRequest request, CancellationToken cancellation, bool withGraphs = true, Action<int>? framesDone = null)
    {
        using var world = new ComparisonWorld(request);
        world.Boot();
        world.PressStart();
        // The world is closed right after, so its rows are taken as they are instead of copied.
        return world.RunToEnd(cancellation, framesDone) ? world.Collect(withGraphs, takeRows: true) : null;
    }

    public RunResult Collect(bool withGraphs = true) => Collect(withGraphs, takeRows: false);

    private RunResult Collect(bool withGraphs, bool takeRows)
    {
        Host.Runtime.MakeCurrent();
        var recorders = RunRecorders.Current;
        return new RunResult(Request.Seed, Request.Paired, Request.FrameDelta,
            Side(recorders[0], Request.LeftLabel, LeftConfig, withGraphs, takeRows),
            Side(recorders[1], Request.Right.Label, RightConfig, withGraphs, takeRows));
    }

    private static SideRun Side(SideRecorder recorder, string label, SimulationConfig chosen, bool withGraphs, bool takeRows)
    {
        // Reproduction reads the recorder's rows, so it is worked out before they are handed over.
        var reproduction = SideRecorderReproduction(recorder);
        var config = recorder.Config ?? chosen;
        IReadOnlyList<CountRow> rows = takeRows ? recorder.TakeRows() : recorder.CopyRows();
        var graph = withGraphs && ScreenControls.GraphTexture(recorder.LeftSide) is { } texture ? GraphImage.Of(texture) : null;
        var summary = SideSummary.Of(rows, DiseaseRules.ImmuneCount(config)) with { R0 = reproduction.R0 };
        return new SideRun(recorder.LeftSide, label, config, rows, summary, graph, reproduction);
    }

    /// <summary>The reproduction numbers of a side's current run, over the time it has run.</summary>
    public static Reproduction SideRecorderReproduction(SideRecorder recorder) =>
        Reproduction.Of(recorder.Cases, recorder.Rows.Count == 0 ? 0 : recorder.Rows[^1].Time);

    private void ThrowOnErrors()
    {
        if (errors.Count > 0)
            throw new InvalidOperationException($"The run failed: {errors[0].GetType().Name}: {errors[0].Message}", errors[0]);
    }

    public void Dispose() => Host.Dispose();
}
