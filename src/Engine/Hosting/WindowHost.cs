using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Storage;
using Raylib_cs;
using RKey = Raylib_cs.KeyboardKey;

namespace Engine.Hosting;

/// <summary>Runs a runtime in a raylib window with real clocks, the devices' input and drawing.</summary>
public sealed class WindowHost
{
    private static readonly (RKey Raylib, Key Key)[] KeyMap = BuildKeyMap();

    public WindowHost(Runtime runtime, WindowHostOptions options)
    {
        Runtime = runtime;
        Options = options;
        // A fixed delta asks for a repeatable run: every physics step is taken even when the window
        // cannot keep up, instead of being skipped to keep the frame rate.
        if (options.FixedDelta is not null) runtime.Physics.WindowFrameBudget = null;
    }

    public Runtime Runtime { get; }
    public WindowHostOptions Options { get; }

    /// <summary>True where a display is available for a window.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs until the window closes, the app quits, or the frame limit is reached.</summary>
    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling smooths the UI's slanted edges for nearly nothing on a graphics card, but a
        // rasteriser in software (Xvfb, a machine without a driver) keeps, shades and resolves four samples
        // per pixel on the processor: with 10,000 agents per half that was half of the frame. The agents'
        // discs are smoothed by their own texture either way. Where no graphics device is there at all the
        // window asks for no multisampling; where the context turns out to draw in software anyway (Xvfb
        // beside a graphics card) multisampling is switched off in it.
        var noDevice = NoGraphicsDevice();
        Raylib.SetConfigFlags(noDevice ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var (width, height) = (Math.Max(Options.Width, WindowHostOptions.MinimumWidth), Math.Max(Options.Height, WindowHostOptions.MinimumHeight));
        if ((width, height) != (Options.Width, Options.Height))
            Runtime.Log.Warning($"A window of {Options.Width}x{Options.Height} is below the smallest the screen is laid out for; opening {width}x{height}.");
        Raylib.InitWindow(width, height, Options.Title);
        if (GraphicsRenderer() is { } renderer && IsSoftwareRenderer(renderer))
        {
            if (!noDevice && GlExport("glDisable") is { } disable)
            {
                const uint multisample = 0x809D;
                unsafe { ((delegate* unmanaged<uint, void>)disable)(multisample); }
            }
            Runtime.Log.Info($"Drawing in software ({renderer}): multisampling is off.");
        }
        Raylib.SetWindowMinSize(WindowHostOptions.MinimumWidth, WindowHostOptions.MinimumHeight);
        Raylib.SetExitKey(RKey.Null);
        var draw = new RaylibDrawContext();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var appliedFps = int.MinValue;
        var windowState = new WindowStateForwarder(Runtime);
        var frames = 0;
        Runtime.MakeCurrent();
        ScreenCapture.IsAvailable = true;
        try
        {
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                if (Runtime.TargetFrameRate != appliedFps)
                {
                    appliedFps = Runtime.TargetFrameRate;
                    Raylib.SetTargetFPS(appliedFps > 0 ? appliedFps : 0);
                }
                var now = clock.Elapsed.TotalSeconds;
                var real = (float)(now - last);
                last = now;
                if (frames == 0) real = 1f / 60f;
                var delta = Options.FixedDelta ?? Math.Min(real, 0.1f);

                foreach (var resize in Options.Resizes)
                    if (resize.Frame == frames + 1) Raylib.SetWindowSize(resize.Width, resize.Height);
                var minimised = Raylib.IsWindowMinimized();
                // A minimised window may report no size at all; the layout keeps the last real one.
                if (!minimised) Runtime.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                windowState.Update(Raylib.IsWindowFocused(), minimised);
                ReadInput(Runtime.Input, Runtime.ScreenHeight);
                Options.BeforeFrame?.Invoke(Runtime);

                frames++;
                var last1 = Options.Frames is { } limit && frames >= limit;
                // A fixed step makes the run repeat exactly, so the real-time clock (graphs, labels, routines
                // waiting real seconds) advances by it too, as in a headless run.
                FrameLoop.RunFrame(Runtime, delta, Options.FixedDelta ?? real, () =>
                {
                    Raylib.BeginDrawing();
                    draw.Begin(Runtime.ScreenWidth, Runtime.ScreenHeight);
                    draw.DrawWorld(Runtime);
                    draw.DrawPasses(Runtime);
                    if (FrameTaps.Wanting(Runtime) is { } wanting) FrameTaps.Deliver(Runtime, wanting, ReadScreen());
                    if (last1 && Options.ScreenshotPath is { } path) SaveFinalScreenshot(path);
                    SaveRequestedScreenshots();
                    Raylib.EndDrawing();
                });
                if (last1) break;
            }
        }
        finally
        {
            ScreenCapture.IsAvailable = false;
            draw.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Names of rasterisers that draw on the processor, as their drivers report themselves.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Software Renderer", "GDI Generic", "Basic Render Driver"];

    /// <summary>Whether an OpenGL renderer string names a rasteriser that runs on the processor.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// True where the system has no graphics device to draw with, so OpenGL can only run in software: on
    /// Linux no direct-rendering device, or Mesa told to draw in software.
    /// </summary>
    private static bool NoGraphicsDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        return !Directory.Exists("/dev/dri");
    }

    /// <summary>The current OpenGL context's renderer string; null where the library or the answer is missing.</summary>
    private static unsafe string? GraphicsRenderer()
    {
        const uint rendererName = 0x1F01;
        if (GlExport("glGetString") is not { } getString) return null;
        var text = ((delegate* unmanaged<uint, byte*>)getString)(rendererName);
        return text is null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// A function of the system's OpenGL library that the window's context answers (the library raylib's
    /// window layer loaded already); null where there is none.
    /// </summary>
    private static nint? GlExport(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var library in libraries)
        {
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, name, out var export)) return export;
        }
        return null;
    }

    /// <summary>Where the final screenshot went, once it was saved.</summary>
    public string? ScreenshotSavedTo { get; private set; }

    /// <summary>Why the final screenshot could not be saved; null when it was, or was not due.</summary>
    public string? ScreenshotFailure { get; private set; }

    private void SaveFinalScreenshot(string path)
    {
        try
        {
            SaveScreenshot(path);
            ScreenshotSavedTo = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailure = e.Message;
            Runtime.Log.Error($"The screenshot could not be saved to {path}: {e.Message}");
        }
    }

    private void SaveRequestedScreenshots()
    {
        foreach (var request in ScreenCapture.TakePending())
        {
            try
            {
                SaveScreenshot(request.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                request.Failed?.Invoke(e.Message);
                continue;
            }
            if (request.Saved is { } saved) Runtime.Guard(() => saved(Path.GetFullPath(request.Path)));
        }
    }

    /// <summary>
    /// Saves what has been drawn so far in this frame as PNG. The picture is encoded in memory and
    /// written to a temporary file beside the target, flushed to the disk and only then renamed, so a
    /// full disk fails the save (leaving nothing) instead of leaving half a picture under the name; a
    /// target that is not a regular file (a device, a pipe) is never replaced.
    /// </summary>
    public static unsafe void SaveScreenshot(string path)
    {
        if (AtomicFile.NotRegularTarget(path) is { } problem) throw new IOException(problem);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            var type = ".png"u8;
            byte* data;
            fixed (byte* t = type)
            {
                Span<sbyte> name = stackalloc sbyte[type.Length + 1];
                for (var i = 0; i < type.Length; i++) name[i] = (sbyte)t[i];
                name[type.Length] = 0;
                fixed (sbyte* n = name) data = Raylib.ExportImageToMemory(image, n, &size);
            }
            if (data is null || size <= 0) throw new IOException($"The screenshot could not be encoded for {Path.GetFullPath(path)}.");
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        AtomicFile.WriteAllBytes(path, png);
    }

    /// <summary>What has been drawn so far in this frame, as a picture (top row first).</summary>
    private unsafe FramePicture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FramePicture(image.Width, image.Height, bytes, Runtime.Clock.FrameCount, Runtime.Clock.RealSeconds);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void ReadInput(InputState input, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        input.MovePointer(p);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed()) if (System.Text.Rune.IsValid(c)) input.TypeText(char.ConvertFromUtf32(c));
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) input.PressKey(key);
            if (Raylib.IsKeyReleased(rk)) input.ReleaseKey(key);
        }
    }

    private static (RKey, Key)[] BuildKeyMap()
    {
        var map = new List<(RKey, Key)>
        {
            (RKey.Space, Key.Space), (RKey.Escape, Key.Escape), (RKey.Enter, Key.Return),
            (RKey.Tab, Key.Tab), (RKey.Backspace, Key.Backspace), (RKey.Left, Key.LeftArrow),
            (RKey.Right, Key.RightArrow), (RKey.Up, Key.UpArrow), (RKey.Down, Key.DownArrow),
        };
        for (var i = 0; i < 26; i++) map.Add((RKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((RKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) map.Add((RKey.F1 + i, Key.F1 + i));
        // "+" is the key of "=" on most layouts; the keypad's own keys count too.
        map.AddRange([(RKey.Minus, Key.Minus), (RKey.KpSubtract, Key.Minus), (RKey.Equal, Key.Plus), (RKey.KpAdd, Key.Plus), (RKey.Period, Key.Period)]);
        return map.ToArray();
    }
}
