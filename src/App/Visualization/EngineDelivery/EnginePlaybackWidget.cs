using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Hosting;
using Vantor.App.Visualization.Presentation;
using Vantor.Base.Utils;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The playback panel shared by both halves: it shows exactly one of <see cref="startButton"/>,
/// <see cref="stopButton"/> and <see cref="resetButton"/> and slides between <see cref="topPosition"/>
/// (idle) and <see cref="bottomPosition"/> (running or stopped). The buttons are the real ones a user
/// clicks; code that wants to press one (a demo, the compare command) invokes its click. Space presses
/// whichever button is shown, unless a window or an open list holds the input. With autoplay set at
/// launch, Start is pressed once the scene is up.
/// </summary>
public sealed class EnginePlaybackWidget : ScriptComponent, PlaybackWidget
{
    /// <summary>Frames to wait before an autoplay press: the graphs make their first picture two frames after the scene loads.</summary>
    public const int AutoplayDelayFrames = 3;

    public event Action OnPlay = delegate { };
    public event Action OnStop = delegate { };
    public event Action OnReset = delegate { };

    public LayoutRect? content;
    public Button? startButton;
    public Button? stopButton;
    public Button? resetButton;
    public float topPosition;
    public float bottomPosition;
    public float moveDurationInSeconds = 0.4f;
    private LayoutRect? contentRect;
    private Maybe<IDisposable> moveSubscription;

    public override void OnCreated()
    {
        contentRect = content ?? throw new InvalidOperationException($"Playback widget '{Name}' has no panel.");
        contentRect.AnchoredPosition = new Vector2(contentRect.AnchoredPosition.X, topPosition);
        _ = new PlaybackWidgetPresenter(this, ServiceLocator.SimulationService());
        Require(startButton, "start").OnClick.AddHandler(() => OnPlay());
        Require(stopButton, "stop").OnClick.AddHandler(() => OnStop());
        Require(resetButton, "reset").OnClick.AddHandler(() => OnReset());
    }

    public override void OnFirstFrame()
    {
        if (LaunchContext.Current.Autoplay) StartRoutine(PressStartWhenUp());
    }

    public override void OnFrame()
    {
        if (Engine.Input.Input.WasKeyPressed(Engine.Input.Key.Space) && !PointerDispatcher.Current.IsInputCaptured) PressShownButton();
    }

    /// <summary>The button the user can press now: the only one of the three that is shown.</summary>
    public Button? ShownButton() =>
        new[] { startButton, stopButton, resetButton }.FirstOrDefault(b => b is not null && b.SceneObject.IsActive);

    /// <summary>Presses the shown button as a click would, if it takes input.</summary>
    public void PressShownButton()
    {
        var button = ShownButton();
        if (button is not null && button.IsRunning && button.IsInteractive) button.OnClick.Invoke();
    }

    public void ShowStart()
    {
        Show(startButton);
        MoveToY(topPosition);
    }

    public void ShowStop()
    {
        Show(stopButton);
        MoveToY(bottomPosition);
    }

    public void ShowReset()
    {
        Show(resetButton);
        MoveToY(bottomPosition);
    }

    private void Show(Button? shown)
    {
        foreach (var button in new[] { startButton, stopButton, resetButton })
            button?.SceneObject.IsActive = button == shown;
    }

    /// <summary>Every slide starts where the panel is, so a press during a slide turns it without a jump.</summary>
    private void MoveToY(float targetY)
    {
        var rect = contentRect;
        if (rect is null) return;
        moveSubscription.Do(subscription => subscription.Dispose());
        moveSubscription = RxTween.Make(rect.AnchoredPosition.Y, targetY, moveDurationInSeconds, Easings.CubicInOut)
            .Subscribe(y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y))
            .ToMaybe();
    }

    private IEnumerator PressStartWhenUp()
    {
        for (var i = 0; i < AutoplayDelayFrames; i++) yield return null;
        if (startButton is not null && startButton.SceneObject.IsActive) startButton.OnClick.Invoke();
    }

    private Button Require(Button? button, string what) =>
        button ?? throw new InvalidOperationException($"Playback widget '{Name}' has no {what} button.");
}
