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
    private static readonly RuntimeLocal<CloudServicesAdapter?> cloudServices = new(() => null);
    private static readonly RuntimeLocal<ILoaderView?> loaderView = new(() => null);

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
        get => cloudServices.Value;
        private set => cloudServices.Value = value;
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

    public override void OnPauseChanged(bool pauseStatus) => AdMediationAgent.Current.OnAppPauseChanged(pauseStatus);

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
        var metrics = new BaseMetrics(new MetricsAdapter[]
        {
            new InsightsMetricsAdapter(config.InsightsApiKey),
            new CloudMetricsAdapter(),
        });
        BaseMetrics = metrics;

        var mediationAds = MediationAdsFactory.Create(config);
        OnAdDebugCallback = mediationAds.OnCallback();

        AdShower = new AutoRequestAdsService(
            mediationAds,
            metrics,
            config.SecondsToRetryAdRequests,
            config.MinimumSecondsBetweenInterstitials,
            config.EnableRewardedVideos);

        CloudServices = new CloudServicesAdapter();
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
        var operation = Runtime.Current.Scenes.LoadSceneAsync(sceneName, SceneLoadMode.Additive);
        yield return operation;
    }

    private static ILoaderView FindLoaderView()
    {
        // The view hides its object while idle, so inactive objects are searched too.
        var view = Engine.Core.EngineObject.FindFirst<Shared.EngineDelivery.LoaderView>(includeInactive: true);
        return view is not null ? view : new DummyLoaderView();
    }
}
