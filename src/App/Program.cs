using System.CommandLine;
using Vantor.App.Hosting;

var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
var frames = new Option<int?>("--frames") { Description = "Quit after this many frames." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings, logs and exports (default: $XDG_DATA_HOME/vantor-epidemic or ~/.local/share/vantor-epidemic)." };
var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed frame delta, as fast as the CPU allows." };
var seconds = new Option<double?>("--seconds") { Description = "Headless only: how many seconds of game time to run (default 10)." };
var seed = new Option<int?>("--seed") { Description = "Seed of the shared random generator; the same seed repeats a run." };
var fixedStep = new Option<float?>("--fixed-step") { Description = "Advance game time by this many seconds every frame (repeatable runs in the window)." };
var autoplay = new Option<bool>("--autoplay") { Description = "Press Start as soon as the simulation screen is up (for demos and screenshots)." };
var scene = new Option<string>("--scene")
{
    Description = "Scene to start after the boot: " + string.Join(", ", AppLauncher.StartableScenes) + " (default Simulation). "
        + "AdsDebug is the ads debug panel with a crash button; PopupTester tries the native popups and the rate-us prompt.",
    DefaultValueFactory = _ => AppLauncher.StartableScenes[0],
};
scene.AcceptOnlyFromAmong(AppLauncher.StartableScenes.ToArray());

var root = new RootCommand("Two epidemic simulations side by side.")
{
    width, height, frames, screenshot, dataDir, headless, seconds, seed, fixedStep, autoplay, scene,
};

root.SetAction(parse =>
{
    var problems = new List<string>();
    if (parse.GetValue(width) <= 0 || parse.GetValue(height) <= 0) problems.Add("--width and --height must be positive.");
    if (parse.GetValue(frames) is <= 0) problems.Add("--frames must be positive.");
    if (parse.GetValue(seconds) is <= 0) problems.Add("--seconds must be positive.");
    if (parse.GetValue(fixedStep) is <= 0) problems.Add("--fixed-step must be positive.");
    if (problems.Count > 0)
    {
        foreach (var p in problems) Console.Error.WriteLine(p);
        return 2;
    }
    return AppLauncher.Run(new LaunchSettings
{
    Width = parse.GetValue(width),
    Height = parse.GetValue(height),
    Frames = parse.GetValue(frames),
    ScreenshotPath = parse.GetValue(screenshot),
    DataDirectory = parse.GetValue(dataDir),
    Headless = parse.GetValue(headless),
    Seconds = parse.GetValue(seconds),
    Seed = parse.GetValue(seed),
    FixedStep = parse.GetValue(fixedStep),
    Autoplay = parse.GetValue(autoplay),
    Scene = parse.GetValue(scene)!,
}, Console.Out, Console.Error);
});

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
    return 2;
}
return parsed.Invoke();
