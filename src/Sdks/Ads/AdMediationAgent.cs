using Engine.Core;
using Engine.Input;
using Engine.Reactive;
using Engine.Rendering;
using Sdks.Threading;

namespace Sdks.Ads;

/// <summary>One initialisation call as the service received it.</summary>
public sealed record AdInitialization(string AppKey, IReadOnlyList<AdUnit> Units);

/// <summary>
/// Stand-in for the ad-mediation service. It is initialised with an application key and ad units,
/// loads, shows and hides a banner (a strip at the bottom of the window) and loads and shows
/// interstitials (a full-window overlay with a close button). Like the real service it answers on its
/// own thread: every event is raised on a worker, never on the engine's main thread. How each load is
/// answered (fill, fail with a code, after a delay of game time, or never) is set with
/// <see cref="Configure"/> or per kind through <see cref="Banner"/> and <see cref="Interstitial"/>.
/// The application key is kept for the service alone: nothing here writes it to the log.
/// </summary>
public sealed class AdMediationAgent
{
    private static readonly RuntimeLocal<AdMediationAgent> InstanceSlot = new(() => new AdMediationAgent(Runtime.Current));

    private readonly Runtime runtime;
    private readonly SdkEventQueue events;
    private readonly object gate = new();
    private readonly HashSet<AdUnit> initializedUnits = new();
    private readonly List<AdInitialization> initializations = new();
    private readonly List<(double Due, long Seq, Action Raise)> delayed = new();
    private readonly AdOverlayPass overlay;
    private long sequence;
    private bool bannerLoaded;
    private bool bannerVisible;
    private bool interstitialReady;
    private bool interstitialShowing;
    private bool overlayAdded;

    private AdMediationAgent(Runtime runtime)
    {
        this.runtime = runtime;
        events = new SdkEventQueue(runtime, "AdMediation");
        overlay = new AdOverlayPass(this);
        runtime.AddInputHandler(OnFrame, 1000);
    }

    /// <summary>The service of the running app.</summary>
    public static AdMediationAgent Current => InstanceSlot.Value;

    public AdUnitScript Banner { get; } = new(new AdFillSettings().Banner);
    public AdUnitScript Interstitial { get; } = new(new AdFillSettings().Interstitial);

    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    public IReadOnlyList<AdInitialization> Initializations { get { lock (gate) return initializations.ToArray(); } }
    public bool IntegrationValidated { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool IsPaused { get; private set; }
    public int BannerLoadRequests { get; private set; }
    public int InterstitialLoadRequests { get; private set; }
    public int InterstitialShowRequests { get; private set; }
    public BannerSize? LastBannerSize { get; private set; }
    public BannerPosition? LastBannerPosition { get; private set; }
    public bool BannerVisible { get { lock (gate) return bannerVisible; } }
    public bool InterstitialShowing { get { lock (gate) return interstitialShowing; } }

    /// <summary>The overlay pass that draws the banner and the interstitial.</summary>
    public AdOverlayPass Overlay => overlay;

    public void Configure(AdFillSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Banner.Default = settings.Banner ?? AdFill.Filled();
        Interstitial.Default = settings.Interstitial ?? AdFill.Filled();
    }

    public void Init(string appKey, params AdUnit[] adUnits)
    {
        if (string.IsNullOrWhiteSpace(appKey)) throw new ArgumentException("The mediation service needs an application key.", nameof(appKey));
        lock (gate)
        {
            initializations.Add(new AdInitialization(appKey, adUnits.ToArray()));
            foreach (var u in adUnits) initializedUnits.Add(u);
        }
        runtime.Log.Info($"AdMediation: initialised for {string.Join(", ", adUnits)}.");
        AddOverlay();
    }

    public void ValidateIntegration()
    {
        IntegrationValidated = true;
        AdUnit[] units;
        lock (gate) units = initializedUnits.ToArray();
        runtime.Log.Info("AdMediation: --------- integration check ---------");
        runtime.Log.Info($"AdMediation: application key {(initializations.Count > 0 ? "present" : "MISSING")}; units: {(units.Length == 0 ? "none" : string.Join(", ", units))}.");
        runtime.Log.Info("AdMediation: network adapter StandInNetwork 1.0 - VERIFIED");
    }

    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;

    public void OnAppPauseChanged(bool isPaused) => IsPaused = isPaused;

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        lock (gate)
        {
            BannerLoadRequests++;
            LastBannerSize = size;
            LastBannerPosition = position;
        }
        if (!IsInitialized(AdUnit.Banner))
        {
            events.Post(() => BannerAdLoadFailed?.Invoke(new AdError(AdError.InitNotCalled, "Banner is not initialised")));
            return;
        }
        Answer(Banner.Next(), () =>
        {
            lock (gate) bannerLoaded = true;
            BannerAdLoaded?.Invoke();
        }, e => BannerAdLoadFailed?.Invoke(e));
    }

    public void DisplayBanner()
    {
        lock (gate)
            if (bannerLoaded) bannerVisible = true;
    }

    public void HideBanner()
    {
        lock (gate) bannerVisible = false;
    }

    public void LoadInterstitial()
    {
        lock (gate) InterstitialLoadRequests++;
        if (!IsInitialized(AdUnit.Interstitial))
        {
            events.Post(() => InterstitialAdLoadFailed?.Invoke(new AdError(AdError.InitNotCalled, "Interstitial is not initialised")));
            return;
        }
        Answer(Interstitial.Next(), () =>
        {
            lock (gate) interstitialReady = true;
            InterstitialAdReady?.Invoke();
        }, e => InterstitialAdLoadFailed?.Invoke(e));
    }

    public bool IsInterstitialReady
    {
        get
        {
            lock (gate) return interstitialReady && !interstitialShowing;
        }
    }

    public void ShowInterstitial()
    {
        bool shown;
        lock (gate)
        {
            InterstitialShowRequests++;
            shown = interstitialReady && !interstitialShowing;
            if (shown)
            {
                interstitialReady = false;
                interstitialShowing = true;
            }
        }
        if (shown)
        {
            events.Post(() =>
            {
                InterstitialAdOpened?.Invoke();
                InterstitialAdShowSucceeded?.Invoke();
            });
        }
        else
        {
            events.Post(() => InterstitialAdShowFailed?.Invoke(new AdError(AdError.ShowNoAdsToShow, "Show Fail - No ads to show")));
        }
    }

    /// <summary>The user presses the interstitial's close button; false when none is showing.</summary>
    public bool PressCloseButton()
    {
        lock (gate)
        {
            if (!interstitialShowing) return false;
            interstitialShowing = false;
        }
        events.Post(() => InterstitialAdClosed?.Invoke());
        return true;
    }

    /// <summary>The user taps the showing interstitial outside its close button.</summary>
    public bool ClickInterstitial()
    {
        if (!InterstitialShowing) return false;
        events.Post(() => InterstitialAdClicked?.Invoke());
        return true;
    }

    /// <summary>The user taps the banner: the service reports the click and the ad's screen opening and closing.</summary>
    public bool ClickBanner()
    {
        if (!BannerVisible) return false;
        events.Post(() =>
        {
            BannerAdClicked?.Invoke();
            BannerAdScreenPresented?.Invoke();
            BannerAdScreenDismissed?.Invoke();
        });
        return true;
    }

    /// <summary>The banner's ad sends the user to another app.</summary>
    public void LeaveApplicationFromBanner() => events.Post(() => BannerAdLeftApplication?.Invoke());

    /// <summary>Blocks until every event raised so far has been handled; false on time-out.</summary>
    public bool WaitForPendingEvents(TimeSpan? timeout = null) => events.WaitUntilIdle(timeout);

    /// <summary>Answers waiting for game time to pass.</summary>
    public int DelayedAnswers { get { lock (gate) return delayed.Count; } }

    private bool IsInitialized(AdUnit unit)
    {
        lock (gate) return initializedUnits.Contains(unit);
    }

    private void Answer(AdFill fill, Action loaded, Action<AdError> failed)
    {
        Action raise;
        switch (fill.Mode)
        {
            case AdFillMode.NoAnswer:
                return;
            case AdFillMode.Fail:
                var error = new AdError(fill.ErrorCode, fill.ErrorDescription ?? "");
                raise = () => failed(error);
                break;
            default:
                raise = loaded;
                break;
        }
        if (fill.DelaySeconds <= 0)
        {
            events.Post(raise);
            return;
        }
        lock (gate) delayed.Add((runtime.Clock.GameTime + fill.DelaySeconds, sequence++, raise));
    }

    private void AddOverlay()
    {
        lock (gate)
        {
            if (overlayAdded) return;
            overlayAdded = true;
        }
        if (runtime.IsMainThread) runtime.Render.AddPass(overlay);
        else runtime.MainThread.Post(() => runtime.Render.AddPass(overlay));
    }

    // Runs on the main thread in the input step of every frame: releases answers whose time has come
    // and lets the pointer press the overlay.
    private void OnFrame()
    {
        List<(double Due, long Seq, Action Raise)>? due = null;
        lock (gate)
        {
            if (delayed.Count > 0)
            {
                var now = runtime.Clock.GameTime + 1e-9;
                foreach (var d in delayed)
                    if (d.Due <= now) (due ??= new()).Add(d);
                if (due is not null) delayed.RemoveAll(d => d.Due <= now);
            }
        }
        if (due is not null)
            foreach (var d in due.OrderBy(d => d.Due).ThenBy(d => d.Seq)) events.Post(d.Raise);

        var input = runtime.Input;
        var point = AdOverlayLayout.FromPointer(input.PointerPosition, runtime.ScreenHeight);
        var overBanner = BannerVisible && AdOverlayLayout.Banner(runtime.ScreenWidth, runtime.ScreenHeight, LastBannerPosition ?? BannerPosition.Bottom).Contains(point);
        var pressed = input.PointerDown;
        // A full-window ad covers everything, and the banner strip covers what lies under it.
        if (InterstitialShowing || (overBanner && (input.PointerDown || input.PointerUp))) input.ClaimPointer();
        if (!pressed) return;
        if (InterstitialShowing)
        {
            if (AdOverlayLayout.CloseButton(runtime.ScreenWidth, runtime.ScreenHeight).Contains(point)) PressCloseButton();
            else ClickInterstitial();
        }
        else if (overBanner)
        {
            ClickBanner();
        }
    }
}
