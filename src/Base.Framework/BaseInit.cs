using System.Collections;
using Engine.Core;
using Sdks.Ads;
using Vantor.Base.Framework.Ads.Domain;
using Vantor.Base.Framework.Ads.Infrastructure;
using Vantor.Base.Framework.Configuration.EngineDelivery;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Framework.Metrics.Infrastructure;
using Vantor.Base.Framework.Shared.EngineDelivery;
using Vantor.Base.Framework.Shared.Infrastructure;
using Vantor.Base.Framework.Shared.Presentation;

namespace Vantor.Base.Framework;

/// <summary>
/// The boot object. When created it reads the base configuration, builds the outside services and
/// publishes them through its class-wide properties, the app's service registry; before its first
/// frame it starts loading the next scene beside the boot scene, which stays for the whole run. It
/// passes focus changes to the metrics and pause changes to the ad-mediation service.
/// Class-wide here means one per running app (per engine runtime).
/// </summary>
public sealed class BaseInit : ScriptComponent
{
    public const string Version = "1.9.13";

    private const string ConfigReferenceName = "configReference";

    private static readonly RuntimeLocal<AppBaseConfig?> appBaseConfig = new(() => null);
    private static readonly RuntimeLocal<BaseMetrics?> baseMetrics = new(() => null);
    private static readonly RuntimeLocal<AdShower?> adShower = new(() => null);
    private static readonly RuntimeLocal<IObservable<string>?> onAdDebugCallback = new(() => null);
    private static readonly RuntimeLocal<CloudServicesAdapter?> CloudServicesSlot = new(() => null);
    private static readonly RuntimeLocal<ILoaderView?> loaderView = new(() => null);
    private static readonly RuntimeLocal<List<string>> BootFailuresSlot = new(() => new List<string>());

    public static AppBaseConfig? AppBaseConfig
    {
        get => appBaseConfig.Value;
        private set => appBaseConfig.Value = value;
    }

    public static BaseMetrics? BaseMetrics
    {
        get => baseMetrics.Value;
        private set => baseMetrics.Value = value;
    }

    public static AdShower? AdShower
    {
        get => adShower.Value;
        private set => adShower.Value = value;
    }

    public static IObservable<string>? OnAdDebugCallback
    {
        get => onAdDebugCallback.Value;
        private set => onAdDebugCallback.Value = value;
    }

    public static CloudServicesAdapter? CloudServices
    {
        get => CloudServicesSlot.Value;
        private set => CloudServicesSlot.Value = value;
    }

    /// <summary>
    /// The services that failed to start, one line each ("Ad mediation: ..."). A failing outside SDK
    /// must not take the others down with it: each is built on its own, and what failed is logged and
    /// kept here for the debug panels to show.
    /// </summary>
    public static IReadOnlyList<string> BootFailures => BootFailuresSlot.Value;

    /// <summary>
    /// Why the base configuration of this runtime cannot be used, naming its file, or null when it can.
    /// The desktop app asks before it opens its window, so a broken install ends with one clear line.
    /// </summary>
    public static string? ConfigurationProblem(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try
        {
            var reference = runtime.Resources.Load<AppBaseConfigReference>(ConfigReferenceName);
            if (reference is null)
                return $"the base configuration resource '{ConfigReferenceName}' is missing from {runtime.Resources.Root ?? "the app's resources"}.";
            if (reference.AppBaseConfig is null)
                return $"the resource '{ConfigReferenceName}' in {runtime.Resources.Root ?? "the app's resources"} names no AppBaseConfig.";
            return null;
        }
        catch (AssetException e)
        {
            return e.Message;
        }
    }

    /// <summary>The busy indicator in use: the scene's <see cref="Shared.EngineDelivery.LoaderView"/> found on first use, or a dummy.</summary>
    public static ILoaderView LoaderView => loaderView.Value ??= FindLoaderView();

    public override void OnCreated()
    {
        AppBaseConfig = FindAppBaseConfig();
        InitializeServices();
    }

    public override void OnFirstFrame()
    {
        // Without a configuration the creation step has already failed loudly; there is no scene to load.
        if (AppBaseConfig is null) return;
        StartRoutine(StartRoutine());
    }

    public override void OnFocusChanged(bool hasFocus) => BaseMetrics?.OnAppFocus(hasFocus);

    public override void OnPauseChanged(bool paused) => AdMediationAgent.Current.OnAppPauseChanged(paused);

    private static AppBaseConfig FindAppBaseConfig()
    {
        var reference = Resources.Load<AppBaseConfigReference>(ConfigReferenceName);
        if (reference is null)
            throw new AppBaseConfigException(
                "[ERROR] No `configReference` asset found! Create a `AppBaseConfigReference` instance named `configReference` inside `Resources`.");
        return reference.AppBaseConfig
            ?? throw new AppBaseConfigException("[ERROR] No AppBaseConfig is set in the 'configReference' asset.");
    }

    private static void InitializeServices()
    {
        var config = AppBaseConfig!;
        BootFailuresSlot.Value.Clear();
        // An analytics service that fails to start is left out; the other still receives every event.
        var adapters = new List<MetricsAdapter>(2);
        if (TryStartService("Product analytics", () => new InsightsMetricsAdapter(config.InsightsApiKey)) is { } insights) adapters.Add(insights);
        if (TryStartService("Cloud analytics", () => new CloudMetricsAdapter()) is { } cloudMetrics) adapters.Add(cloudMetrics);
        var metrics = new BaseMetrics(adapters.ToArray());
        BaseMetrics = metrics;

        var mediationAds = TryStartService("Ad mediation", () => MediationAdsFactory.Create(config));
        if (mediationAds is not null)
        {
            OnAdDebugCallback = mediationAds.OnCallback();
            AdShower = TryStartService("Ads policy", () => new AutoRequestAdsService(
                mediationAds,
                metrics,
                config.SecondsToRetryAdRequests,
                config.MinimumSecondsBetweenInterstitials,
                config.EnableRewardedVideos));
        }

        CloudServices = TryStartService("Cloud services", () => new CloudServicesAdapter());
    }

    private static T? TryStartService<T>(string service, Func<T> start) where T : class
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            var line = $"{service}: {e.Message}";
            BootFailuresSlot.Value.Add(line);
            AppLog.Error("[ERROR] Could not start " + line);
            return null;
        }
    }

    private IEnumerator StartRoutine()
    {
        yield return UnloadAdditionalEditorScenes();
        yield return LoadNextScene();
    }

    private static IEnumerator UnloadAdditionalEditorScenes()
    {
        // Wait for the frame count to move rather than for one routine step: a routine started in
        // Start may be resumed later in that same frame.
        var frame = Time.FrameCount;
        do yield return null;
        while (Time.FrameCount == frame);
    }

    private static IEnumerator LoadNextScene()
    {
        var sceneName = AppBaseConfig!.SceneToLoad;
        AppLog.Info("[INFO] Attempting to load scene: " + sceneName + "...");
        var operation = Runtime.Current.Scenes.StartLoadingScene(sceneName, SceneLoadMode.Additive);
        // The boot scene's busy indicator, when it has one, shows until the next scene is up.
        var loader = LoaderView;
        loader.Begin();
        try
        {
            yield return operation;
        }
        finally
        {
            loader.End();
        }
    }

    private static ILoaderView FindLoaderView()
    {
        // The view hides its object while idle, so inactive objects are searched too.
        var view = Engine.Core.EngineObject.FindFirst<Shared.EngineDelivery.LoaderView>(includeInactive: true);
        return view is not null ? view : new DummyLoaderView();
    }
}
