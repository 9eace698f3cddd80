using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: every frame lasts exactly the fixed frame delta on both the game
/// clock and the real-time clock, so runs are deterministic and as fast as the CPU allows. No native
/// graphics library is loaded.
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

    public void Step() => FrameLoop.RunFrame(Runtime, FrameDelta, FrameDelta);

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

    public void Dispose() => Runtime.Dispose();
}
