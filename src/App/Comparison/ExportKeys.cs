using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Vantor.App.Hosting;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// The window's two file keys: one saves a screenshot to the data folder, the other exports the
/// current run of both sides, the same files a headless comparison writes. Both print where they
/// wrote. Space and Escape belong to the screen itself, so the function keys are used.
/// </summary>
public static class ExportKeys
{
    public const Key ScreenshotKey = Key.F2;
    public const Key ExportKey = Key.F3;

    /// <summary>Below the user interface: the keys claim nothing the screen's own handlers need.</summary>
    public const int InputOrder = 50;

    public static void Install(Runtime runtime, TextWriter output)
    {
        RunRecorders.AttachWhenLoaded(runtime);
        runtime.AddInputHandler(() =>
        {
            if (runtime.Input.WasKeyPressed(ScreenshotKey)) Screenshot(runtime, output);
            if (runtime.Input.WasKeyPressed(ExportKey)) Export(runtime, output);
        }, InputOrder);
    }

    public static void Screenshot(Runtime runtime, TextWriter output)
    {
        if (runtime.DataDirectory is not { } data)
        {
            output.WriteLine("No data folder: screenshot not saved.");
            return;
        }
        if (!ScreenCapture.IsAvailable)
        {
            output.WriteLine("No window: there is no picture to save.");
            return;
        }
        var path = Path.Combine(data, "screenshots", $"screenshot-{Stamp(runtime)}.png");
        ScreenCapture.CaptureScreenshot(path,
            saved => output.WriteLine($"Screenshot saved to {saved}"),
            failed => output.WriteLine($"Screenshot not saved: {failed}"));
    }

    /// <summary>Writes the current run of both sides; returns the folder, or null when there was nothing to write to.</summary>
    public static string? Export(Runtime runtime, TextWriter output)
    {
        if (runtime.DataDirectory is not { } data)
        {
            output.WriteLine("No data folder: nothing exported.");
            return null;
        }
        var recorders = RunRecorders.Current;
        if (recorders.Count != 2)
        {
            output.WriteLine("The simulation screen is not up: nothing exported.");
            return null;
        }
        var service = ServiceLocator.SimulationService();
        var settings = LaunchContext.Current;
        var run = new RunResult(
            runtime.Random.Seed,
            HalfRandom.IsPaired,
            settings.FixedStep ?? (ScreenCapture.IsAvailable ? null : Engine.Hosting.HeadlessHost.DefaultFrameDelta),
            Side(recorders[0], service.LeftSideConfig),
            Side(recorders[1], service.RightSideConfig));
        var folder = Path.Combine(data, "exports", $"run-{Stamp(runtime)}");
        try
        {
            var written = RunExport.Write(folder, run);
            var note = recorders.All(r => r.Rows.Count == 0) ? " (no run started yet: the files hold no frames)" : "";
            output.WriteLine($"Exported the current run to {folder}: {string.Join(", ", written)}{note}");
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"Export failed: {e.Message}");
            return null;
        }
    }

    private static SideRun Side(SideRecorder recorder, SimulationConfig current)
    {
        var rows = recorder.Rows.ToArray();
        var config = recorder.Config ?? current;
        var graph = ScreenControls.GraphTexture(recorder.LeftSide) is { } texture ? GraphImage.Of(texture) : null;
        var reproduction = ComparisonWorld.SideRecorderReproduction(recorder);
        var summary = SideSummary.Of(rows, DiseaseRules.ImmuneCount(config)) with { R0 = reproduction.R0 };
        return new SideRun(recorder.LeftSide, ScenarioLabel(config), config, rows, summary, graph, reproduction);
    }

    /// <summary>A prepared record by its short name; any other record by its own name.</summary>
    public static string ScenarioLabel(SimulationConfig config) =>
        config.Name.StartsWith("Scenarios/", StringComparison.Ordinal) ? config.Name["Scenarios/".Length..] : config.Name;

    // Wall-clock time keeps exports of one session apart; the frame number tells two in one second apart.
    private static string Stamp(Runtime runtime) => $"{DateTime.Now:yyyyMMdd-HHmmss}-f{runtime.Clock.FrameCount}";
}
