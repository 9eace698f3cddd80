using Engine.Core;
using Engine.Hosting;
using Vantor.App.Scenes;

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
    public string Scene { get; init; } = PlaceholderScene.Name;
}

/// <summary>Builds the runtime, registers the scenes and runs them in a window or headless.</summary>
public static class AppLauncher
{
    public static int Run(LaunchSettings settings, TextWriter output)
    {
        var dataDir = settings.DataDirectory ?? AppPaths.DefaultDataDirectory();
        var options = new RuntimeOptions
        {
            DataDirectory = dataDir,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
            Seed = settings.Seed,
            LogToConsole = true,
        };
        var headless = settings.Headless || !WindowHost.DisplayAvailable;
        if (headless && !settings.Headless)
            output.WriteLine("No display found: running headless (pass --headless to choose this yourself).");

        if (headless)
        {
            using var host = new HeadlessHost(settings.FixedStep ?? HeadlessHost.DefaultFrameDelta, options);
            RegisterScenes(host.Runtime);
            host.Runtime.Scenes.LoadScene(settings.Scene);
            var frames = settings.Frames ?? (int)Math.Ceiling((settings.Seconds ?? 10) / host.FrameDelta);
            for (var i = 0; i < frames && !host.Runtime.QuitRequested; i++) host.Step();
            output.WriteLine($"Ran {host.FrameCount} frames headless ({host.Runtime.Clock.Time:0.00} s of game time). Data and logs: {dataDir}");
            return 0;
        }

        using var runtime = new Runtime(options);
        RegisterScenes(runtime);
        runtime.Scenes.LoadScene(settings.Scene);
        var window = new WindowHost(runtime, new WindowHostOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            Title = "Epidemic simulations side by side",
            Frames = settings.Frames,
            ScreenshotPath = settings.ScreenshotPath,
            FixedDelta = settings.FixedStep,
        });
        window.Run();
        if (settings.ScreenshotPath is { } shot) output.WriteLine($"Screenshot saved to {Path.GetFullPath(shot)}");
        return 0;
    }

    public static void RegisterScenes(Runtime runtime)
    {
        PlaceholderScene.Register(runtime);
    }
}
