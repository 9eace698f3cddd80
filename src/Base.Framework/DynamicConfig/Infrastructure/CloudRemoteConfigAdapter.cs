/*
 * After a readiness announcement, control runs from Initialize through FetchDataAsync to
 * FetchComplete, which is handed the fetch's task whether it succeeded or not. GetValue stands
 * outside that chain and asks the service's default instance at the moment of the call, so the
 * same key can read differently before and after an activation. The engine runtime is captured
 * before each asynchronous hand-over and made current again inside the callback, ahead of other
 * work.
 */
using System.Text;
using Engine.Core;
using Sdks.Cloud;
using Vantor.Base.Framework.DynamicConfig.Services;
using Vantor.Base.Framework.Shared.Infrastructure;

namespace Vantor.Base.Framework.DynamicConfig.Infrastructure;

/// <summary>
/// The remote configuration over the cloud service. On each readiness announcement of the cloud
/// start-up it installs the defaults, fetches (never from the cache), activates what a successful fetch
/// brought and lists the keys. It keeps nothing itself: the values live in the service.
/// </summary>
public sealed class CloudRemoteConfigAdapter : DynamicConfigService
{
    public CloudRemoteConfigAdapter(CloudRemoteConfigDefaults defaults)
    {
        // Read here, while the constructing runtime is current; the callback may be raised where
        // another one is.
        var runtime = Runtime.Current;
        CloudServicesAdapter.InitializedEmitter.Subscribe(_ =>
        {
            runtime.MakeCurrent();
            Initialize(defaults);
        });
    }

    public string GetValue(string key) => CloudRemoteConfig.DefaultInstance.GetValue(key).StringValue;

    private void Initialize(CloudRemoteConfigDefaults defaults)
    {
        InitializeDefaults(defaults);
        var runtime = Runtime.Current;
        // With no continuation options given, this also runs after a faulted or canceled fetch.
        // The default scheduler uses pool threads, hence the MakeCurrent first.
        FetchDataAsync().ContinueWith(task =>
        {
            runtime.MakeCurrent();
            FetchComplete(task);
        }, TaskScheduler.Default);
    }

    private static void InitializeDefaults(CloudRemoteConfigDefaults defaults)
    {
        AppLog.Info("RemoteConfig setting defaults...");
        CloudRemoteConfig.DefaultInstance.SetDefaults(defaults.Get());
        AppLog.Info("RemoteConfig defaults set.");
    }

    private static Task FetchDataAsync()
    {
        AppLog.Info("Fetching data...");
        return CloudRemoteConfig.DefaultInstance.FetchAsync(TimeSpan.Zero);
    }

    private static void FetchComplete(Task fetchTask)
    {
        // IsCompleted is also true for canceled and faulted tasks, so it has to be tested last.
        if (fetchTask.IsCanceled) AppLog.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) AppLog.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) AppLog.Info("Fetch completed successfully!");

        var config = CloudRemoteConfig.DefaultInstance;
        var info = config.Info;
        // The task only chose the log line above; activation depends on the service's own status.
        // Any status but Success leaves the active values as they were.
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                config.ActivateFetched();
                AppLog.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        AppLog.Info("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        AppLog.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                AppLog.Info("Latest Fetch call still pending.");
                break;
        }

        DisplayAllKeys();
    }

    private static void DisplayAllKeys()
    {
        AppLog.Info("Current Keys:");
        var config = CloudRemoteConfig.DefaultInstance;
        var text = new StringBuilder();
        foreach (var key in config.Keys)
        {
            var value = config.GetValue(key);
            // A key "speed" holding "3" gives the line "speed = 3", indented by four spaces and
            // followed by its source in brackets.
            text.Append("    ").Append(key).Append(" = ").Append(value.StringValue)
                .Append(" (").Append(value.Source).Append(")\n");
        }
        AppLog.Info(text.ToString());
    }
}
