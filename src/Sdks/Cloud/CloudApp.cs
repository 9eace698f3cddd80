using Engine.Core;
using Sdks.Threading;

namespace Sdks.Cloud;

/// <summary>
/// Stand-in for the cloud service's app object and its dependency check. The check runs on a worker
/// thread and answers with <see cref="CloudStandIn.DependencyCheckResult"/>; once it has answered
/// <see cref="DependencyStatus.Available"/> the service is usable: push messaging hands out a token.
/// </summary>
public sealed class CloudApp
{
    public const string DefaultName = "[DEFAULT]";

    private static readonly RuntimeLocal<CloudRuntime> StateSlot = new(() => new CloudRuntime(Runtime.Current));

    private CloudApp(string name) => Name = name;

    public string Name { get; }

    /// <summary>The app's default instance.</summary>
    public static CloudApp DefaultInstance => StateSlot.Value.DefaultApp;

    private static readonly RuntimeLocal<CloudLogLevel> LogLevelSlot = new(() => CloudLogLevel.Info);
    private static readonly RuntimeLocal<bool> CrashReportingHooked = new(() => false);

    /// <summary>
    /// The service's log level. At Debug or below, every uncaught exception of the app is also written as a
    /// crash report line, the way the real service's crash reporting shows them while debugging.
    /// </summary>
    public static CloudLogLevel LogLevel
    {
        get => LogLevelSlot.Value;
        set
        {
            LogLevelSlot.Value = value;
            if (CrashReportingHooked.Value) return;
            CrashReportingHooked.Value = true;
            var runtime = Runtime.Current;
            runtime.UnhandledException += e =>
            {
                if (LogLevelSlot.Value <= CloudLogLevel.Debug)
                    runtime.Log.Info($"Crash report: {e.GetType().Name}: {e.Message}");
            };
        }
    }

    /// <summary>What the stand-in answers; tests and the app's set-up change it before start-up.</summary>
    public static CloudStandIn StandIn => StateSlot.Value.StandIn;

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var s = StateSlot.Value;
        return Task.Run(() =>
        {
            s.Runtime.MakeCurrent();
            var status = s.StandIn.DependencyCheckResult;
            if (status == DependencyStatus.Available) s.MarkAvailable();
            return status;
        });
    }

    internal static CloudRuntime State => StateSlot.Value;

    internal sealed class CloudRuntime
    {
        private readonly object gate = new();
        private bool available;
        private Action? onAvailable;

        public CloudRuntime(Runtime runtime)
        {
            Runtime = runtime;
            Events = new SdkEventQueue(runtime, "Cloud");
        }

        public Runtime Runtime { get; }
        public CloudApp DefaultApp { get; } = new(DefaultName);
        public CloudStandIn StandIn { get; } = new();
        public SdkEventQueue Events { get; }
        public CloudMessaging.MessagingState Messaging { get; } = new();

        public bool IsAvailable
        {
            get { lock (gate) return available; }
        }

        public void WhenAvailable(Action action)
        {
            lock (gate)
            {
                if (!available)
                {
                    onAvailable += action;
                    return;
                }
            }
            action();
        }

        public void MarkAvailable()
        {
            Action? pending;
            lock (gate)
            {
                if (available) return;
                available = true;
                pending = onAvailable;
                onAvailable = null;
            }
            pending?.Invoke();
        }
    }
}

/// <summary>The stand-in's scripted answers.</summary>
public sealed class CloudStandIn
{
    public DependencyStatus DependencyCheckResult { get; set; } = DependencyStatus.Available;
}
