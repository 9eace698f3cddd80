using Engine.Core;
using Engine.Hosting;
using Sdks.NativePopups;
using Vantor.App.Comparison;
using Vantor.App.Scenes;
using Vantor.App.Visualization.EngineDelivery;
using Vantor.Base.Framework;
using Vantor.Base.Framework.Boot;
using Vantor.Example;

namespace Vantor.App.Hosting;

/// <summary>Settings of one start of the app, from the command line.</summary>
public sealed record LaunchSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public float? FixedStep { get; init; }
    public double? Seconds { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>Autoplay was given on the command line (either way); otherwise a headless run presses Start itself.</summary>
    public bool AutoplayChosen { get; init; }

    /// <summary>The services' and SDKs' own information on the console too, not only in the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Keys pressed at given frames (demos and tests).</summary>
    public KeyScript? Keys { get; init; }

    /// <summary>Window sizes taken before given frames (demos and tests).</summary>
    public IReadOnlyList<WindowResize> Resizes { get; init; } = [];
    public string Scene { get; init; } = SimulationScene.Name;

    /// <summary>Replicas behind the window's comparison; null for the machine's default plan.</summary>
    public Replicas.ReplicaPlan? Replicas { get; init; }

    /// <summary>The frame at which the window waits for the replicas to be done (demos and tests).</summary>
    public int? AwaitReplicasAtFrame { get; init; }
    /// <summary>The scenarios the halves start with instead of the scene's own first entries.</summary>
    public ScenarioChoice? LeftScenario { get; init; }
    public ScenarioChoice? RightScenario { get; init; }

    /// <summary>An animation of the run from Start until the scenarios' time span ends (.gif or .webp); null for none.</summary>
    public string? RecordPath { get; init; }
}

/// <summary>Builds the runtime, registers the scenes and runs them in a window or headless.</summary>
public static class AppLauncher
{
    /// <summary>
    /// Runs the app; <paramref name="stop"/> (Ctrl+C, SIGTERM in the real process) asks for a normal
    /// quit after the current frame: the window closes, stored settings are saved, and the result is
    /// <see cref="AppCommandLine.Stopped"/>. A failed final screenshot ends with 1.
    /// </summary>
    public static int Run(LaunchSettings settings, TextWriter output, TextWriter? errors = null, CancellationToken stop = default)
    {
        errors ??= output;
        var dataDir = settings.DataDirectory ?? AppPaths.DefaultDataDirectory();
        var options = new RuntimeOptions
        {
            DataDirectory = dataDir,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
            Seed = settings.Seed,
            LogToConsole = true,
            RemoveObjectsOnClose = false,
        };
        var headless = settings.Headless || !WindowHost.DisplayAvailable;
        if (headless && !settings.Headless)
            output.WriteLine("No display found: running headless (pass --headless to choose this yourself; run where DISPLAY or WAYLAND_DISPLAY is set to get the window).");

        if (headless)
        {
            // Nobody is there to press Start: a headless run presses it itself, as --autoplay does.
            if (!settings.AutoplayChosen) settings = settings with { Autoplay = true };
            using var host = Open(() => new HeadlessHost(settings.FixedStep ?? HeadlessHost.DefaultFrameDelta, options), dataDir, errors);
            if (host is null) return AppCommandLine.BadInput;
            host.Runtime.Log.Verbose = settings.Verbose;
            using var quit = stop.Register(host.Runtime.RequestQuit);
            if (!TryStart(host.Runtime, settings, output, errors)) return AppCommandLine.BadInput;
            // Frames are drawn in memory only when asked for (a screenshot, a recording), so this costs nothing otherwise.
            host.EnableDrawing();
            var frames = settings.Frames ?? (int)Math.Ceiling((settings.Seconds ?? (settings.RecordPath is null ? 10 : Recording.RecordingFormat.MaxSeconds + 10)) / host.FrameDelta);
            var keys = settings.Keys ?? KeyScript.Empty;
            for (var i = 0; i < frames && !host.Runtime.QuitRequested; i++)
            {
                keys.BeforeFrame(host.Runtime);
                host.Step();
            }
            // The pictures are written before the summary, so that the summary's last line stays the last.
            var picturesFailed = settings.ScreenshotPath is { } shot && !Recording.HeadlessPictures.SaveFinal(host, shot, output, errors);
            if (Recording.RecordingSession.Complete(host.Runtime, 0) != 0) picturesFailed = true;
            // Services finish starting on their own threads and the quit hooks run after this; their
            // chatter goes to the log file only, so that the summary's last line stays the last.
            host.Runtime.Log.Verbose = false;
            HeadlessSummary.Write(output);
            var stopped = stop.IsCancellationRequested ? "Stopped: ran" : "Ran";
            output.WriteLine($"{stopped} {host.FrameCount} frames headless ({host.Runtime.Clock.GameTime:0.00} s of game time). " +
                $"Data and logs: {dataDir} (log: {Path.Combine(dataDir, "logs", "engine.log")})");
            if (picturesFailed) return 1;
            return stop.IsCancellationRequested ? AppCommandLine.Stopped : 0;
        }

        int result;
        using (var runtime = Open(() => new Runtime(options), dataDir, errors))
        {
            if (runtime is null) return AppCommandLine.BadInput;
            runtime.Log.Verbose = settings.Verbose;
            using var quit = stop.Register(runtime.RequestQuit);
            // Replicas run behind the window only; headless runs and the worlds of replicas run none.
            Replicas.ReplicaBands.Install(runtime, settings.Replicas ?? Replicas.ReplicaPlan.ForMachine(Environment.ProcessorCount), settings.AwaitReplicasAtFrame);
            if (!TryStart(runtime, settings, output, errors)) return AppCommandLine.BadInput;
            var window = new WindowHost(runtime, new WindowHostOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                Title = "Epidemic simulations side by side",
                Frames = settings.Frames,
                ScreenshotPath = settings.ScreenshotPath,
                FixedDelta = settings.FixedStep,
                BeforeFrame = (settings.Keys ?? KeyScript.Empty).BeforeFrame,
                Resizes = settings.Resizes,
            });
            window.Run();
            result = Recording.RecordingSession.Complete(runtime, stop.IsCancellationRequested ? AppCommandLine.Stopped : 0);
            if (stop.IsCancellationRequested)
                output.WriteLine($"Stopped: the window closed after {runtime.Clock.FrameCount} frames. Data and logs: {dataDir}");
            if (settings.ScreenshotPath is { } shot)
            {
                if (window.ScreenshotSavedTo is { } saved) output.WriteLine($"Screenshot saved to {saved}");
                else if (window.ScreenshotFailure is { } failure)
                {
                    errors.WriteLine($"Screenshot not saved to {shot}: {failure}");
                    result = result == 0 ? 1 : result;
                }
                else
                {
                    errors.WriteLine($"Screenshot not saved: the window closed before frame {settings.Frames}.");
                    result = result == 0 ? 1 : result;
                }
            }
        } // disposing the runtime saves the stored settings
        return result;
    }

    // The data folder was checked before, but its log folder may still be blocked (a file named "logs").
    private static T? Open<T>(Func<T> open, string dataDir, TextWriter errors) where T : class
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot start: the data folder '{dataDir}' cannot be used ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Starts the chosen scene, first checking that the data it will load (the base configuration, the
    /// scenario records) is there and valid, so that a broken install ends with one clear message
    /// before the window opens instead of a failure deep in the boot.
    /// </summary>
    private static bool TryStart(Runtime runtime, LaunchSettings settings, TextWriter output, TextWriter errors)
    {
        LaunchContext.Current = settings;
        // The boot loads the configuration's SceneToLoad after itself: a name no scene has is refused
        // with the configuration, before the window opens, naming the file and the field.
        Vantor.Base.Framework.Configuration.EngineDelivery.AppBaseConfig.KnownScenes ??= StartableScenes.ToHashSet(StringComparer.Ordinal);
        if (settings.Scene != PlaceholderScene.Name && BaseInit.ConfigurationProblem(runtime) is { } configProblem)
        {
            errors.WriteLine($"Cannot start: {configProblem}");
            return false;
        }
        // The screenshot key works in every scene; the export key says so where there is no run to export.
        ExportKeys.Install(runtime, output);
        Playback.PaceKeys.Install(runtime);
        Recording.RecordingSession.Install(runtime, output, settings.RecordPath);
        if (settings.Scene == SimulationScene.Name)
        {
            try
            {
                SimulationScene.LoadScenarios(runtime);
                if (settings.LeftScenario is { } left) InitialChoice.Set(true, left.Load(runtime));
                if (settings.RightScenario is { } right) InitialChoice.Set(false, right.Load(runtime));
            }
            catch (AssetException problem)
            {
                errors.WriteLine($"Cannot start: {problem.Message}");
                return false;
            }
        }
        StartScenes(runtime, settings.Scene);
        return true;
    }

    /// <summary>The scenes that can be started from the command line, the default first.</summary>
    public static IReadOnlyList<string> StartableScenes { get; } =
        new[] { SimulationScene.Name }.Concat(DebugScenes.Names).Append(PlaceholderScene.Name).ToArray();

    public static void RegisterScenes(Runtime runtime)
    {
        BootScene.Register(runtime);
        SimulationScene.Register(runtime);
        DebugScenes.Register(runtime);
        PlaceholderScene.Register(runtime);
        DesktopPopupManager.Register();
    }

    /// <summary>
    /// Starts the app as on the phone: the boot scene first, which then loads the chosen scene beside
    /// itself. The placeholder scene needs no services and starts alone.
    /// </summary>
    public static void StartScenes(Runtime runtime, string scene)
    {
        RegisterScenes(runtime);
        if (scene == PlaceholderScene.Name)
        {
            runtime.Scenes.LoadScene(scene);
            return;
        }
        if (DebugScenes.Names.Contains(scene))
        {
            DebugScenes.Start(runtime, scene);
            return;
        }
        if (scene != SimulationScene.Name)
            throw new ArgumentException($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", StartableScenes)}.");
        BootScene.Start(runtime);
    }
}
