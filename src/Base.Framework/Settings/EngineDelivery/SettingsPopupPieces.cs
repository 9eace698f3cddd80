using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Vantor.Base.Framework.Settings.EngineDelivery;

/// <summary>
/// The settings button and its popup as a ready scene piece under a canvas: the button in the top right
/// corner, and the popup over the whole canvas with a dimmed backdrop, a window with the app's name and
/// version, a close button and a corner "X", and a closing animation driven by the trigger "close".
/// Build it while the scene is built, so the popup is active at load and hides itself before its first frame.
/// </summary>
public sealed record SettingsPopupPieces(SettingsButton Button, EngineSettingsPopup Popup)
{
    public const float CloseSeconds = 0.25f;

    public static SettingsPopupPieces Build(Transform canvas, bool iosOnly = true)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var popup = BuildPopup(canvas);

        var button = ControlFactory.CreateButton(canvas, "SettingsButton", "Settings", new Vector2(120f, 40f));
        ControlFactory.Place(button.LayoutRect, new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(120f, 40f), new Vector2(1f, 1f));
        var settingsButton = button.SceneObject.AddComponent<SettingsButton>();
        settingsButton.iosOnly = iosOnly;
        settingsButton.settingsPopup = popup;
        return new SettingsPopupPieces(settingsButton, popup);
    }

    private static EngineSettingsPopup BuildPopup(Transform canvas)
    {
        var backdrop = ControlFactory.CreatePanel(canvas, "SettingsPopup", new Color(0f, 0f, 0f, 0.55f));
        var root = backdrop.SceneObject;
        root.AddComponent<CanvasGroup>();

        var window = ControlFactory.CreateImage(root.Transform, "Window", ControlFactory.PanelColor, null, new Vector2(460f, 300f));
        var title = ControlFactory.CreateText(window.Transform, "Title", "Settings", 24, alignment: TextAnchor.MiddleCenter,
            size: new Vector2(400f, 44f));
        title.FontStyle = FontStyle.Bold;
        ControlFactory.Place(title.LayoutRect, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(400f, 44f), new Vector2(0.5f, 1f));
        var about = ControlFactory.CreateText(window.Transform, "Content", $"{Application.Identifier}\nVersion {Application.Version}", 18,
            alignment: TextAnchor.MiddleCenter, size: new Vector2(400f, 120f));
        ControlFactory.Place(about.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(400f, 120f));

        var close = ControlFactory.CreateButton(window.Transform, "Close", "Close", new Vector2(160f, 44f), color: ControlFactory.AccentColor);
        ControlFactory.Place(close.LayoutRect, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(160f, 44f), new Vector2(0.5f, 0f));
        var corner = ControlFactory.CreateButton(window.Transform, "CloseX", "X", new Vector2(40f, 40f));
        ControlFactory.Place(corner.LayoutRect, new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(40f, 40f), new Vector2(1f, 1f));

        var controller = root.AddComponent<AnimationController>();
        controller.StateMachine = ClosingController();
        var popup = root.AddComponent<EngineSettingsPopup>();
        popup.closeButtons = new[] { close, corner };
        return popup;
    }

    /// <summary>
    /// "Open" holds the popup fully shown; "close" moves to "Closing", which fades it out and shrinks the
    /// window, then leaves the state machine, which is what the popup waits for before it hides.
    /// </summary>
    private static AnimationStateMachine ClosingController()
    {
        var shown = new KeyframeAnimation("SettingsOpen");
        shown.Bind("", typeof(CanvasGroup), "Alpha", new KeyframeCurve(new Keyframe(0f, 1f)));
        shown.Bind("Window", typeof(Transform), "LocalScale.X", new KeyframeCurve(new Keyframe(0f, 1f)));
        shown.Bind("Window", typeof(Transform), "LocalScale.Y", new KeyframeCurve(new Keyframe(0f, 1f)));

        var closing = new KeyframeAnimation("SettingsClose");
        closing.Bind("", typeof(CanvasGroup), "Alpha", new KeyframeCurve(new Keyframe(0f, 1f), new Keyframe(CloseSeconds, 0f)));
        closing.Bind("Window", typeof(Transform), "LocalScale.X", new KeyframeCurve(new Keyframe(0f, 1f), new Keyframe(CloseSeconds, 0.9f)));
        closing.Bind("Window", typeof(Transform), "LocalScale.Y", new KeyframeCurve(new Keyframe(0f, 1f), new Keyframe(CloseSeconds, 0.9f)));

        var controller = new AnimationStateMachine("SettingsPopup");
        controller.AddParameter("close", AnimationParameterKind.Trigger);
        var open = controller.AddState("Open", shown);
        var closingState = controller.AddState("Closing", closing);
        open.AddTransition(closingState).AddCondition(ConditionTest.IsSet, 0f, "close");
        var exit = closingState.AddExitTransition();
        exit.WaitsForPlayedShare = true;
        exit.PlayedShare = 1f;
        controller.AddScript<StateMachineEvents>();
        return controller;
    }
}
