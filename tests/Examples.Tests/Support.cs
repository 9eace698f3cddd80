using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Sdks.Ads;
using Sdks.Analytics;
using Sdks.NativePopups;
using Vantor.Base.Framework.Configuration.EngineDelivery;

namespace Vantor.Example.Tests;

/// <summary>
/// One app started the way the desktop app starts a debug scene: a base configuration whose own next
/// scene is the simulation (not registered here, so only the override can make the boot go on), the
/// boot scene first, and then the chosen debug scene beside it.
/// </summary>
public sealed class DebugApp : IDisposable
{
    public DebugApp(string scene, AdFillSettings? fill = null, int width = 1280, int height = 720, Action<AppBaseConfig>? edit = null)
    {
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions
        {
            Seed = 11,
            ScreenWidth = width,
            ScreenHeight = height,
            ApplicationIdentifier = "com.vantor.examples.tests",
        });
        Links = new RecordingLinkOpener();
        Popups = DesktopPopupManager.Register(Links);

        Config = DataAsset.Create<AppBaseConfig>();
        Config.SceneToLoad = "Simulation";
        Config.MediationAndroidAppId = "examples-android-key";
        Config.MediationIosAppId = "examples-ios-key";
        Config.InsightsApiKey = "examples-insights-key";
        // The answers come after the debug scene is up, so the panel sees them.
        Config.MediationStandIn = fill ?? new AdFillSettings { Banner = AdFill.Filled(0.5f), Interstitial = AdFill.Filled(1f) };
        edit?.Invoke(Config);
        var reference = DataAsset.Create<AppBaseConfigReference>();
        reference.AppBaseConfig = Config;
        Host.Runtime.Resources.Register("configReference", reference);

        DebugScenes.Start(Host.Runtime, scene);
        var loaded = Host.StepUntil(() => Host.Runtime.Scenes.GetSceneByName(scene) is not null, 10);
        if (!loaded)
            throw new InvalidOperationException($"The boot did not load {scene}: " + string.Join("; ", Host.Runtime.Log.Messages(LogType.Exception)));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public AppBaseConfig Config { get; }
    public DesktopPopupManager Popups { get; }
    public RecordingLinkOpener Links { get; }
    public AdMediationAgent Agent => AdMediationAgent.Current;
    public IEnumerable<string> MetricEvents => InsightsClient.Instance.Events.Select(e => e.Name);

    public T Find<T>(string objectName) where T : Component =>
        SceneObject.FindByName(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{objectName}'.");

    /// <summary>Presses and releases the pointer over the middle of a widget, as a user would.</summary>
    public void Click(InteractiveControl widget) => Host.Click(LayoutRectMath.GetScreenRect(widget.LayoutRect).Center);

    public void Click(string objectName) => Click(Find<Button>(objectName));

    /// <summary>
    /// Steps until the condition holds, letting the ad service's worker finish what it was given before
    /// each check, so that what it raised has been handed to the main thread.
    /// </summary>
    public bool StepUntilSettled(Func<bool> condition, int maxFrames = 240) => Host.StepUntil(() =>
    {
        Agent.WaitForPendingEvents(TimeSpan.FromSeconds(10));
        return condition();
    }, maxFrames);

    public void StepSettled(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Agent.WaitForPendingEvents(TimeSpan.FromSeconds(10));
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
