using Engine.Android;
using Engine.Core;
using Engine.Hosting;
using Sdks.Ads;
using Vantor.Base.Framework.Configuration.EngineDelivery;
using Vantor.Base.Framework.Metrics.Domain;

namespace Vantor.Base.Framework.Popups.Tests;

public static class Hosts
{
    public static HeadlessHost New(string? dataDir = null) =>
        new(1f / 60f, new RuntimeOptions { Seed = 7, DataDirectory = dataDir, ApplicationIdentifier = "com.vantor.tests" });
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "popups-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One call that reached the plug-in class, with the frame it ran in.</summary>
public sealed record PluginCall(string Method, object?[] Args, int Frame, bool OnMainThread);

/// <summary>
/// Stands in for the popup plug-in class and only writes down what reaches it, so tests can see the
/// calls and then answer as the plug-in would.
/// </summary>
public sealed class RecordingPopupPlugin
{
    public const string ClassName = "com.vantor.nativepopups.PopupManager";

    private readonly Runtime runtime;

    public RecordingPopupPlugin(Runtime runtime)
    {
        this.runtime = runtime;
        AndroidBridge.RegisterClass(ClassName, args =>
        {
            Constructions.Add(args);
            return new Instance(this);
        });
    }

    public List<object?[]> Constructions { get; } = new();
    public List<PluginCall> Calls { get; } = new();

    private sealed class Instance(RecordingPopupPlugin owner) : JavaObject(RecordingPopupPlugin.ClassName)
    {
        public override object? CallStatic(string methodName, object?[] args)
        {
            owner.Calls.Add(new PluginCall(methodName, args, owner.runtime.Clock.FrameCount, owner.runtime.IsMainThread));
            return null;
        }
    }
}

/// <summary>A metrics back end that writes its calls into a journal shared with other recorders.</summary>
public sealed class RecordingMetrics(List<string> journal) : MetricsAdapter
{
    public void SetUserProperties(string property, string value) => journal.Add($"metric user {property}={value}");
    public void SetCurrentScreen(string screenName) => journal.Add($"metric screen {screenName}");
    public void Select(string item, string type) => journal.Add($"metric select {item} {type}");
    public void Resume() => journal.Add("metric resume");
    public void LogEvent(string eventName) => journal.Add($"metric event {eventName}");
    public void LogEvent(string eventName, IDictionary<string, object> properties) => journal.Add($"metric event {eventName}");
}

/// <summary>Gives the current runtime the boot object's configuration and services, as the boot scene does.</summary>
public static class Boot
{
    public static void Run(HeadlessHost host, int sessionsToSnooze = 6)
    {
        var config = DataAsset.Create<AppBaseConfig>();
        config.SceneToLoad = "Next";
        config.MediationAndroidAppId = "android-key";
        config.MediationIosAppId = "ios-key";
        config.InsightsApiKey = "insights-key";
        config.SessionsToSnooze = sessionsToSnooze;
        config.MediationStandIn = new AdFillSettings { Banner = AdFill.NoAnswer(), Interstitial = AdFill.NoAnswer() };
        var reference = DataAsset.Create<AppBaseConfigReference>();
        reference.AppBaseConfig = config;
        host.Runtime.Resources.Register("configReference", reference);
        host.Runtime.Scenes.Register("Next", _ => new SceneObject("NextRoot"));
        new SceneObject("BaseInit").AddComponent<BaseInit>();
        host.Step(3);
        if (BaseInit.BaseMetrics is null) throw new InvalidOperationException("The boot object did not start: " +
            string.Join("; ", host.Runtime.Log.Messages(LogType.Exception)));
    }
}
