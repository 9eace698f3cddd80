using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Presentation;
using Vantor.Base.Utils;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The one window in which either side's custom scenario is set. It shows the record's values on its
/// controls (sizes, speeds and shares scaled to friendlier numbers), and confirming writes them back into
/// that very record. The lockdown sliders fade with the lockdown toggle.
/// </summary>
public sealed partial class EngineCustomSettingsModal : ScriptComponent, CustomSettingsModal
{
    public const float LockdownFadeDuration = 0.618f;

    public event Action OnAccept = delegate { };

    public Text? title;
    public ModalWindow? modal;
    public Button? acceptButton;
    public SliderControl? durationSlider;
    public SliderControl? populationCountSlider;
    public SliderControl? populationSizeSlider;
    public SliderControl? populationSpeedSlider;
    public SliderControl? populationHealTimeSlider;
    public SliderControl? populationStaticSlider;
    public Toggle? lockdownToggle;
    public SliderControl? lockdownHeight;
    public SliderControl? lockdownDuration;
    public SliderControl? lockdownOpening;
    public CanvasGroup? lockdownControls;
    private SimulationConfig? currentConfig;
    private string? shownTitle;
    private Maybe<IDisposable> lockdownAlphaTween;

    /// <summary>The record shown and edited, once a side has asked for its custom settings.</summary>
    public SimulationConfig? CurrentConfig => currentConfig;

    public override void OnFirstFrame()
    {
        Require(acceptButton, "confirm button").OnClick.AddHandler(() => OnAccept());
        Require(lockdownToggle, "lockdown toggle").OnValueChanged.AddHandler(_ => UpdateLockdownControls());
        SetUpPopulationSlider();
        WireDiseasePage();
        WireMeasuresPage();
        BuildSaveRow();
        _ = new CustomSettingsModalPresenter(this, ServiceLocator.SimulationService());
    }

    public void Show(bool leftSide, SimulationConfig customConfig)
    {
        currentConfig = customConfig;
        DisplayConfig(customConfig);
        ShowDiseasePage(false);
        shownTitle = (leftSide ? "Left" : "Right") + " custom configuration";
        if (SaveMessage is not null) SaveMessage.Content = "";
        if (title is not null) title.Content = shownTitle;
        ShowDiseasePage(false);
        Require(modal, "window").OpenWindow();
    }

    public void Close() => Require(modal, "window").CloseWindow();

    public void ApplyChanges()
    {
        if (currentConfig is { } config) ApplyTo(config);
    }

    /// <summary>Writes the values shown into <paramref name="config"/>.</summary>
    private void ApplyTo(SimulationConfig config)
    {
        config.simulationTimeInSeconds = Read(durationSlider);
        config.actorCount = (int)Read(populationCountSlider);
        config.actorSize = Read(populationSizeSlider) / 10f;
        config.actorSpeed = Read(populationSpeedSlider) / 10f;
        config.actorSecondsToGetCured = Read(populationHealTimeSlider);
        config.staticPercentage = Read(populationStaticSlider) / 100f;
        config.hasLockdown = lockdownToggle?.IsOn ?? false;
        config.lockdownHeight = Read(lockdownHeight) / 100f;
        config.lockdownSeconds = Read(lockdownDuration);
        config.lockdownSecondsToOpen = Read(lockdownOpening);
        ApplyDiseaseChanges(config);
        ApplyMeasureChanges(config);
    }

    private void DisplayConfig(SimulationConfig config)
    {
        Write(durationSlider, config.simulationTimeInSeconds);
        Write(populationSizeSlider, config.actorSize * 10f);
        UpdatePopulationLimit();
        Write(populationCountSlider, config.actorCount);
        ShowPopulationLimit();
        Write(populationSpeedSlider, config.actorSpeed * 10f);
        Write(populationHealTimeSlider, config.actorSecondsToGetCured);
        Write(populationStaticSlider, config.staticPercentage * 100f);
        if (lockdownToggle is not null) lockdownToggle.IsOn = config.hasLockdown;
        Write(lockdownHeight, config.lockdownHeight * 100f);
        Write(lockdownDuration, config.lockdownSeconds);
        Write(lockdownOpening, config.lockdownSecondsToOpen);
        UpdateLockdownControls();
        DisplayDisease(config);
        DisplayMeasures(config);
    }

    /// <summary>
    /// The population slider's scale grows with the square of the handle's travel, so that the first
    /// half of the track covers the first quarter of the range and small populations stay easy to pick.
    /// Its top follows the agent size: no more agents than fit the container.
    /// </summary>
    private void SetUpPopulationSlider()
    {
        if (populationCountSlider?.MainSlider is { } count)
        {
            count.TrackToShare = t => t * t;
            count.ShareToTrack = share => MathF.Sqrt(MathF.Max(0f, share));
            count.OnValueChanged.AddHandler(_ => ShowPopulationLimit());
        }
        populationSizeSlider?.MainSlider?.OnValueChanged.AddHandler(_ =>
        {
            UpdatePopulationLimit();
            ShowPopulationLimit();
        });
    }

    /// <summary>The most agents of the size now chosen that fit the container of the record being edited.</summary>
    public long PopulationLimit =>
        CrowdingLimit.MaxPopulation(Read(populationSizeSlider) / 10f, currentConfig?.containerBottomMargin ?? 0.2f);

    private void UpdatePopulationLimit()
    {
        if (populationCountSlider?.MainSlider is not { } count) return;
        count.MaxValue = MathF.Max(count.MinValue, PopulationLimit);
    }

    /// <summary>At the top of its scale the population slider says why it goes no further.</summary>
    private void ShowPopulationLimit()
    {
        if (populationCountSlider is not { MainSlider: { } count } control) return;
        var limit = PopulationLimit;
        control.Suffix = count.Value < count.MaxValue ? ""
            : limit >= SimulationConfig.MaxActorCount ? " (most a half takes)"
            : " (most that fit at this size)";
    }

    /// <summary>Fades the lockdown group toward shown or hidden from wherever it is now.</summary>
    private void UpdateLockdownControls()
    {
        var group = lockdownControls;
        if (group is null) return;
        lockdownAlphaTween.Do(tween => tween.Dispose());
        var target = lockdownToggle?.IsOn == true ? 1f : 0f;
        lockdownAlphaTween = RxTween.Make(group.Alpha, target, LockdownFadeDuration, Easings.CubicOut)
            .Subscribe(alpha => group.Alpha = alpha)
            .ToMaybe();
    }

    private static float Read(SliderControl? control) => control?.MainSlider?.Value ?? 0f;

    private static void Write(SliderControl? control, float value)
    {
        if (control is not null) control.Value = value;
    }

    private T Require<T>(T? part, string what) where T : class =>
        part ?? throw new InvalidOperationException($"Custom settings '{Name}' have no {what}.");
}
