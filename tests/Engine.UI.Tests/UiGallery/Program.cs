using Engine.Core;
using Engine.Hosting;
using Engine.UI.Gallery;

// Opens a window with one of every widget, runs a few frames and saves the last one:
//   UiGallery --screenshot <file.png> [--frames N]
var screenshot = "ui-gallery.png";
var frames = 20;
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--screenshot") screenshot = args[++i];
    else if (args[i] == "--frames") frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
}

using var runtime = new Runtime(new RuntimeOptions
{
    Seed = 1,
    ScreenWidth = GalleryScene.Width,
    ScreenHeight = GalleryScene.Height,
    ResourcesDirectory = null,
    LogToConsole = true,
});
GalleryScene.Build();
new WindowHost(runtime, new WindowHostOptions
{
    Width = GalleryScene.Width,
    Height = GalleryScene.Height,
    Title = "UI gallery",
    Frames = frames,
    FixedDelta = 1f / 60f,
    ScreenshotPath = screenshot,
}).Run();
return File.Exists(screenshot) ? 0 : 1;
