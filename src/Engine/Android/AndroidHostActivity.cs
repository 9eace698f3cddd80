using Engine.Core;
using Engine.Reactive;

namespace Engine.Android;

/// <summary>
/// The running activity. Its UI thread is, on the desktop, the engine's main thread: a runnable posted
/// with "runOnUiThread" runs there in the reactive step of a later frame, never inside the call that
/// posted it, just as the phone runs it after the posting code has returned.
/// </summary>
internal sealed class AndroidHostActivity : JavaObject
{
    private readonly Runtime runtime;

    public AndroidHostActivity(Runtime runtime) : base("android.app.Activity") => this.runtime = runtime;

    public override object? Call(string methodName, object?[] args)
    {
        if (methodName != "runOnUiThread") return base.Call(methodName, args);
        if (args is not [JavaRunnable runnable])
            throw new JavaCallException("java.lang.IllegalArgumentException: runOnUiThread takes one java.lang.Runnable");
        RunInLaterFrame(runnable);
        return null;
    }

    private void RunInLaterFrame(JavaRunnable runnable)
    {
        var postedInFrame = runtime.Clock.FrameCount;
        void Attempt()
        {
            // Posted work can run in the frame it was posted in; wait for the next frame's step instead.
            if (runtime.Clock.FrameCount <= postedInFrame) runtime.MainThread.Post(Attempt);
            else runnable();
        }
        runtime.MainThread.Post(Attempt);
    }
}
