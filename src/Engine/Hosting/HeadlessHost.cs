using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Skia;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: every frame lasts exactly the fixed frame delta on both the game
/// clock and the real-time clock, so runs are deterministic and as fast as the CPU allows. No window
/// or display is needed: with <see cref="EnableDrawing"/> the frames are drawn in memory (SkiaSharp),
/// the very frames a window would show, but only those that a screenshot or a frame tap asks for.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(float frameDelta = DefaultFrameDelta, RuntimeOptions? options = null)
    {
        if (!(frameDelta > 0)) throw new ArgumentOutOfRangeException(nameof(frameDelta), "The frame delta must be positive.");
        FrameDelta = frameDelta;
        Runtime = new Runtime(options ?? new RuntimeOptions { Seed = 1 });
    }

    public HeadlessHost(RuntimeOptions options) : this(DefaultFrameDelta, options) { }

    public Runtime Runtime { get; }

    public float FrameDelta { get; }

    public InputState Input => Runtime.Input;

    public int FrameCount => Runtime.Clock.FrameCount;

    private SkiaDrawContext? canvas;

    /// <summary>True once <see cref="EnableDrawing"/> was called.</summary>
    public bool DrawsFrames => canvas is not null;

    /// <summary>
    /// Draws from now on the frames that are asked for (screenshots, frame taps), as the window would.
    /// Drawing never changes what the world does: no physics step is left out for it.
    /// </summary>
    public void EnableDrawing()
    {
        Runtime.MakeCurrent();
        canvas ??= new SkiaDrawContext();
        ScreenCapture.IsAvailable = true;
    }

    public void Step()
    {
        if (canvas is null) FrameLoop.RunFrame(Runtime, FrameDelta, FrameDelta);
        else FrameLoop.RunFrame(Runtime, FrameDelta, FrameDelta, DrawIfAsked, onWallClock: false);
    }

    private void DrawIfAsked()
    {
        var wanting = FrameTaps.Wanting(Runtime);
        var requests = ScreenCapture.TakePending();
        if (wanting is null && requests.Count == 0) return;
        var picture = DrawFrame();
        foreach (var request in requests)
        {
            try
            {
                WritePng(request.Path, picture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                request.Failed?.Invoke(e.Message);
                continue;
            }
            if (request.Saved is { } saved) Runtime.Guard(() => saved(Path.GetFullPath(request.Path)));
        }
        if (wanting is not null) FrameTaps.Deliver(Runtime, wanting, picture);
    }

    /// <summary>Draws the world as it stands now and hands back the picture; turns drawing on if it was off.</summary>
    public FramePicture DrawFrame()
    {
        EnableDrawing();
        canvas!.DrawFrame(Runtime);
        return new FramePicture(canvas.Width, canvas.Height, canvas.ReadPixels(), Runtime.Clock.FrameCount, Runtime.Clock.RealSeconds);
    }

    /// <summary>Draws the world as it stands now and saves it as PNG, through a temporary file beside the target.</summary>
    public string SaveScreenshot(string path)
    {
        WritePng(path, DrawFrame());
        return Path.GetFullPath(path);
    }

    private static void WritePng(string path, FramePicture picture) =>
        AtomicFile.WriteAllBytes(path, PngCodec.Encode(picture.Width, picture.Height, 4, picture.Rgba, bottomRowFirst: false));

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs as many frames as it takes for game time to advance by the given seconds.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-6);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds (checked before each frame); false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the pointer at a screen point (pixels, origin bottom left) in one frame and releases it in the next.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.PressPointer(screenPoint);
        Step();
        Input.ReleasePointer(screenPoint);
        Step();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    public void Dispose()
    {
        if (canvas is not null)
        {
            Runtime.MakeCurrent();
            ScreenCapture.IsAvailable = false;
            canvas.Dispose();
            canvas = null;
        }
        Runtime.Dispose();
    }
}
