using System.Reactive.Concurrency;
using Engine.Core;

namespace Engine.Reactive;

public static class Schedulers
{
    /// <summary>The main thread, on game time: one-shot timers and posted work.</summary>
    public static IScheduler MainThread => Runtime.Current.MainThread;

    /// <summary>Background work on the task pool.</summary>
    public static IScheduler Async => TaskPoolScheduler.Default;
}
