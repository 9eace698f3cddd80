using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Reactive;

namespace Sdks.Threading;

/// <summary>
/// Runs the services' flush work when the app quits (the runtime is disposed) or when the scene that
/// holds the hook object is unloaded. The hook is a small scene object made on the main thread, and
/// made again if its scene goes away while the app runs on, so registration is safe from any thread.
/// </summary>
public static class SdkShutdown
{
    private static readonly ConditionalWeakTable<Runtime, Hooks> HooksSlot = new();

    public static void Register(Runtime runtime, Action flush)
    {
        ArgumentNullException.ThrowIfNull(flush);
        var state = HooksSlot.GetValue(runtime, _ => new Hooks());
        lock (state.Gate) state.Actions.Add(flush);
        EnsureObject(runtime, state, allowNow: true);
    }

    private static void EnsureObject(Runtime runtime, Hooks state, bool allowNow)
    {
        lock (state.Gate)
        {
            if (state.ObjectPending) return;
            state.ObjectPending = true;
        }
        if (allowNow && runtime.IsMainThread) CreateObject(runtime, state);
        else runtime.MainThread.Post(() => CreateObject(runtime, state));
    }

    private static void CreateObject(Runtime runtime, Hooks state)
    {
        var sceneObject = new SceneObject("[Sdks]");
        sceneObject.AddComponent<SdkShutdownHook>().Bind(state, runtime, () =>
        {
            lock (state.Gate) state.ObjectPending = false;
            EnsureObject(runtime, state, allowNow: false);
        });
    }

    internal sealed class Hooks
    {
        public readonly object Gate = new();
        public readonly List<Action> Actions = new();
        public bool ObjectPending;

        public void RunAll(Runtime runtime)
        {
            Action[] actions;
            lock (Gate) actions = Actions.ToArray();
            foreach (var a in actions) runtime.Guard(a);
        }
    }
}

/// <summary>The scene object behind <see cref="SdkShutdown"/>.</summary>
public sealed class SdkShutdownHook : ScriptComponent
{
    private SdkShutdown.Hooks? state;
    private Runtime? runtime;
    private Action? onGone;
    private bool quitting;

    internal void Bind(SdkShutdown.Hooks hooks, Runtime owner, Action gone)
    {
        state = hooks;
        runtime = owner;
        onGone = gone;
    }

    public override void OnQuitting()
    {
        quitting = true;
        if (runtime is not null) state?.RunAll(runtime);
    }

    public override void OnRemoved()
    {
        if (runtime is not null) state?.RunAll(runtime);
        if (!quitting) onGone?.Invoke();
    }
}
