using Engine.Core;

namespace Engine.Reactive;

/// <summary>A world's per-frame streams and main-thread scheduler, read as properties of its runtime.</summary>
public static class RuntimeReactive
{
    extension(Runtime runtime)
    {
        public FrameTicker Frames => runtime.Part<FrameTicker>();

        public MainThreadScheduler MainThread => runtime.Part<MainThreadScheduler>();

        /// <summary>
        /// Finds the object by name and calls the method with the text; safe to call from any thread,
        /// the call itself happens on the main thread in the reactive step.
        /// </summary>
        public void CallOnObject(string objectName, string methodName, string message)
        {
            runtime.MainThread.Post(() =>
            {
                var target = runtime.Objects.FindByName(objectName);
                if (target is null)
                {
                    runtime.Log.Warning($"Object call: no object named '{objectName}' for {methodName}.");
                    return;
                }
                target.CallMethod(methodName, message);
            });
        }
    }
}
