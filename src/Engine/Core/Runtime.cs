using System.Reflection;

namespace Engine.Core;

/// <summary>
/// One world: its clocks, scenes, objects, resources, routines, shared random generator and log, and the
/// parts built on them (physics, input, drawing, stored settings, frame streams), which it makes from
/// <see cref="RuntimeSystems"/> and which their own folders show as properties of the runtime. The
/// static facades (Time, Debug, Resources, ...) read the current runtime, which is set per async flow,
/// so several runtimes can live side by side in one process.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> CurrentSlot = new();
    private readonly Dictionary<object, object?> locals = new();
    private readonly Runtime? previous;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        previous = CurrentSlot.Value;
        CurrentSlot.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;

        Clock = new Clock();
        Log = new EngineLog(() => Clock.RealSeconds) { WriteToConsole = Options.LogToConsole };
        DataDirectory = Options.DataDirectory is null ? null : Path.GetFullPath(Options.DataDirectory);
        if (DataDirectory is not null)
        {
            Directory.CreateDirectory(DataDirectory);
            Log.OpenFile(Path.Combine(DataDirectory, "logs", "engine.log"));
        }

        var seed = Options.Seed ?? System.Random.Shared.Next();
        Random = new RandomGenerator(seed);
        if (Options.Seed is null) Log.Notice($"Random seed {seed} (pass --seed {seed} to repeat this run).");

        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Scenes = new SceneLoader(this);
        Objects = new ObjectRegistry(this);
        Resources = new ResourceStore(this, Options.ResourcesDirectory);
        Routines = new RoutineRunner(this);
        registrations = RuntimeSystems.Snapshot();
        parts = new object[registrations.Length];
        var watchers = new List<IObjectWatcher>();
        for (var i = 0; i < registrations.Length; i++)
        {
            parts[i] = registrations[i].Make(this);
            if (parts[i] is IObjectWatcher watcher) watchers.Add(watcher);
        }
        ObjectWatchers = watchers.ToArray();
    }

    private readonly RuntimeSystems.Registration[] registrations;
    private readonly object[] parts;

    /// <summary>The parts that follow the object model's changes, in registration order.</summary>
    internal IObjectWatcher[] ObjectWatchers { get; }

    /// <summary>This world's part of the type, as registered with <see cref="RuntimeSystems"/>.</summary>
    public T Part<T>() where T : class
    {
        var slot = RuntimeSystems.SlotOf<T>();
        return slot >= 0 && slot < parts.Length
            ? (T)parts[slot]
            : throw new InvalidOperationException($"This runtime has no {typeof(T).Name}: it is not registered as a runtime part.");
    }

    public static Runtime Current =>
        CurrentSlot.Value ?? throw new InvalidOperationException("No engine runtime is running on this flow; create a host first.");

    public static Runtime? CurrentOrNull => CurrentSlot.Value;

    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public EngineLog Log { get; }
    public RandomGenerator Random { get; }
    public SceneLoader Scenes { get; }
    public ObjectRegistry Objects { get; }
    public ResourceStore Resources { get; }
    public RoutineRunner Routines { get; }
    public FrameProfile Profile { get; } = new();

    /// <summary>The speed of the world against its drawn frames, and its pause; the hosts follow it.</summary>
    public TimePace Pace { get; } = new();
    public string? DataDirectory { get; }
    public int MainThreadId { get; }

    public int TargetFrameRate { get; set; } = -1;
    public int SleepTimeout { get; set; } = Core.ScreenSleep.SystemSetting;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    private volatile bool quitRequested;

    /// <summary>Set by <see cref="RequestQuit"/>; the hosts end their loop before the next frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>
    /// The most physics steps one frame takes. A frame owes more only when its delta is far beyond
    /// what the hosts allow (a stalled machine, a huge time scale); the time beyond is dropped rather
    /// than stepped, so such a frame cannot run for minutes.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    /// <summary>Steps of the frame that other layers plug into (the UI's input handling, for one).</summary>
    public event Action? InputPhase;

    private readonly List<(int Order, long Seq, Action Handler)> inputHandlers = new();
    private long inputHandlerSeq;
    private readonly List<Action> inputSnapshot = new();

    /// <summary>
    /// Adds a handler to the input step. Handlers run topmost first: a higher order runs earlier, so an
    /// overlay drawn above the UI sees the pointer first and can claim it (the input state's pointer claim).
    /// The UI uses order 100.
    /// </summary>
    public void AddInputHandler(Action handler, int order)
    {
        inputHandlers.Add((order, inputHandlerSeq++, handler));
        inputHandlers.Sort((a, b) => a.Order != b.Order ? b.Order.CompareTo(a.Order) : a.Seq.CompareTo(b.Seq));
    }

    public void RemoveInputHandler(Action handler) => inputHandlers.RemoveAll(h => h.Handler == handler);

    /// <summary>Raised once when the runtime shuts down, before its scenes are unloaded (flush files here).</summary>
    public event Action? Disposing;

    /// <summary>Raised on the main thread for every exception caught from game code.</summary>
    public event Action<Exception>? UnhandledException;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes this runtime current for the calling flow (a host does it on its loop thread).</summary>
    public void MakeCurrent() => CurrentSlot.Value = this;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Asks the host to end the run after the current frame; safe from any thread (a signal handler, for one).</summary>
    public void RequestQuit() => quitRequested = true;

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(routine);

    public void StopRoutine(Routine routine) => Routines.Stop(routine);

    /// <summary>The input step: every input handler, topmost first, then the input-phase event.</summary>
    internal void RunInputHandlers()
    {
        // A handler may add or remove handlers; those changes count from the next frame.
        inputSnapshot.Clear();
        foreach (var (_, _, handler) in inputHandlers) inputSnapshot.Add(handler);
        foreach (var handler in inputSnapshot) Guard(handler);
        inputSnapshot.Clear();
        if (InputPhase is { } inputPhase) Guard(inputPhase);
    }

    /// <summary>Removes what was destroyed during the frame; hosts call it after drawing.</summary>
    public void FinishFrame() => Objects.ProcessDestroyQueue();

    public void SetFocus(bool focus)
    {
        HasFocus = focus;
        Objects.Broadcast(LifecycleHooks.Focus, script => script.OnFocusChanged(focus));
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Objects.Broadcast(LifecycleHooks.Pause, script => script.OnPauseChanged(paused));
    }

    /// <summary>Runs game code, logging what it throws so that the frame goes on.</summary>
    public void Guard(Action action, bool unwrapTargetInvocation = false)
    {
        try
        {
            action();
        }
        catch (TargetInvocationException e) when (unwrapTargetInvocation && e.InnerException is not null)
        {
            ReportException(e.InnerException);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    public void ReportException(Exception e)
    {
        Log.Exception(e);
        try
        {
            UnhandledException?.Invoke(e);
        }
        catch (Exception inner)
        {
            Log.Exception(inner);
        }
    }

    internal T GetLocal<T>(object key, Func<T> initial)
    {
        lock (locals)
        {
            if (locals.TryGetValue(key, out var v)) return (T)v!;
            var created = initial();
            locals[key] = created;
            return created;
        }
    }

    internal void SetLocal<T>(object key, T value)
    {
        lock (locals) locals[key] = value;
    }

    internal bool HasLocal(object key)
    {
        lock (locals) return locals.ContainsKey(key);
    }

    internal void RemoveLocal(object key)
    {
        lock (locals) locals.Remove(key);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        MakeCurrent();
        Objects.Broadcast(LifecycleHooks.Quit, script => script.OnQuitting());
        if (Disposing is { } disposing) Guard(disposing);
        if (Options.RemoveObjectsOnClose)
        {
            foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.Unload(scene);
            Objects.ProcessDestroyQueue();
        }
        for (var i = 0; i < parts.Length; i++)
        {
            if (registrations[i].Close is { } close) Guard(() => close(parts[i]));
        }
        Log.Dispose();
        CurrentSlot.Value = previous is { disposed: false } ? previous : null;
    }
}
