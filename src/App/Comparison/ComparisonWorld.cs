using Engine.Core;
using Engine.Hosting;
using Vantor.App.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// One comparison in a world of its own: the app booted without a window on a fixed frame delta,
/// both scenarios chosen before the simulation screen loads, Start pressed on the playback controls,
/// and the frames run as fast as the CPU allows. Every run has its own runtime, and with it its own
/// service locator, boot registry and generators, so runs side by side share nothing.
/// </summary>
public sealed class ComparisonWorld : IDisposable
{
    /// <summary>Frames the boot may take to bring the simulation screen up.</summary>
    public const int BootFrameLimit = 600;

    private readonly List<Exception> errors = new();

    public ComparisonWorld(RunRequest request)
    {
        Request = request;
        Host = new HeadlessHost(request.FrameDelta, new RuntimeOptions
        {
            Seed = request.Seed,
            ScreenWidth = request.Width,
            ScreenHeight = request.Height,
            DataDirectory = null,
            LogToConsole = false,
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
        };
        if (request.Paired) HalfRandom.UsePaired(request.Seed);
        LeftConfig = request.Left.Load(runtime);
        RightConfig = request.Right.Load(runtime);
        ScreenControls.ChooseInitialScenario(true, LeftConfig);
        ScreenControls.ChooseInitialScenario(false, RightConfig);
        RunRecorders.AttachWhenLoaded(runtime);
        AppLauncher.StartScenes(runtime, SimulationScene.Name);
    }

    public RunRequest Request { get; }
    public HeadlessHost Host { get; }
    public SimulationConfig LeftConfig { get; }
    public SimulationConfig RightConfig { get; }

    /// <summary>Steps until the simulation screen is up; throws when the boot does not get there.</summary>
    public void Boot()
    {
        Host.Runtime.MakeCurrent();
        if (!Host.StepUntil(() => ScreenControls.IsReady() && RunRecorders.Current.Count == 2, BootFrameLimit))
            throw new InvalidOperationException($"The simulation screen did not come up within {BootFrameLimit} frames.{ErrorText()}");
        ScreenControls.ApplyPendingChoices(Host);
        ThrowOnErrors();
    }

    public void PressStart()
    {
        Host.Runtime.MakeCurrent();
        ScreenControls.PressStart(Host);
        ThrowOnErrors();
    }

    /// <summary>Runs the requested time after Start; false when cancelled first.</summary>
    public bool RunToEnd(CancellationToken cancellation)
    {
        Host.Runtime.MakeCurrent();
        var recorders = RunRecorders.Current;
        while (recorders[0].Rows.Count < Request.Frames)
        {
            if (cancellation.IsCancellationRequested) return false;
            Host.Step();
            if (errors.Count > 0) ThrowOnErrors();
        }
        return true;
    }

    /// <summary>Boots, presses Start, runs, and collects; null when cancelled.</summary>
    public static RunResult? Run(RunRequest request, CancellationToken cancellation, bool withGraphs = true)
    {
        using var world = new ComparisonWorld(request);
        world.Boot();
        world.PressStart();
        return world.RunToEnd(cancellation) ? world.Collect(withGraphs) : null;
    }

    public RunResult Collect(bool withGraphs = true)
    {
        Host.Runtime.MakeCurrent();
        var recorders = RunRecorders.Current;
        return new RunResult(Request.Seed, Request.Paired, Request.FrameDelta,
            Side(recorders[0], Request.Left.Label, LeftConfig, withGraphs),
            Side(recorders[1], Request.Right.Label, RightConfig, withGraphs));
    }

    private static SideRun Side(SideRecorder recorder, string label, SimulationConfig chosen, bool withGraphs)
    {
        var rows = recorder.Rows.ToArray();
        var graph = withGraphs && ScreenControls.GraphTexture(recorder.LeftSide) is { } texture ? GraphImage.Of(texture) : null;
        return new SideRun(recorder.LeftSide, label, recorder.Config ?? chosen, rows, SideSummary.Of(rows), graph);
    }

    private void ThrowOnErrors()
    {
        if (errors.Count > 0)
            throw new InvalidOperationException($"The run failed: {errors[0].GetType().Name}: {errors[0].Message}", errors[0]);
    }

    private string ErrorText() => errors.Count == 0 ? "" : $" First error: {errors[0].Message}";

    public void Dispose() => Host.Dispose();
}
