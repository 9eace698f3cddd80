using System.Numerics;
using Engine.Core;
using Engine.UI;
using Sdks.NativePopups;

namespace Vantor.Example.NativePopupsDebug.EngineDelivery;

/// <summary>
/// The popup tester scene: a window with one button per native popup, one for the rate-us prompt and
/// a label with the latest answer. It must be loaded by the boot scene, beside it.
/// </summary>
public static class PopupTesterScene
{
    public const string Name = "PopupTester";

    public const string NoAnswerText = "No answer yet.";

    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    private static readonly Vector2 WindowSize = new(520f, 460f);
    private static readonly Vector2 ButtonSize = new(320f, 44f);

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        // On the desktop the popups come from the stand-in of the popup plug-in; it is installed once
        // per app, by whichever part needs it first.
        DesktopPopupManager.Register();

        var canvas = ControlFactory.CreateCanvas("PopupTesterCanvas", ReferenceResolution);
        var window = ControlFactory.CreateImage(canvas.Transform, "PopupTester", ControlFactory.PanelColor, null, WindowSize);
        // Kept above the centre so the banner strip at the bottom of the screen never covers it.
        ControlFactory.Place(window.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), WindowSize);
        var root = window.LayoutRect;

        var title = ControlFactory.CreateText(root, "Title", "Native popups", 24, alignment: TextAnchor.MiddleCenter, size: new Vector2(480f, 44f));
        title.FontStyle = FontStyle.Bold;
        ControlFactory.Place(title.LayoutRect, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(480f, 44f), new Vector2(0.5f, 1f));

        var tester = window.SceneObject.AddComponent<EngineNativePopupTester>();
        tester.messageButton = Button(root, "MessageButton", "Message", 0);
        tester.dialogButton = Button(root, "DialogButton", "Dialog", 1);
        tester.tripleDialogButton = Button(root, "TripleDialogButton", "Triple dialog", 2);
        tester.rateUsButton = Button(root, "RateUsButton", "Rate us", 3);

        var caption = ControlFactory.CreateText(root, "AnswerCaption", "Answer:", 18, alignment: TextAnchor.MiddleRight, size: new Vector2(120f, 40f));
        ControlFactory.Place(caption.LayoutRect, new Vector2(0.5f, 0f), new Vector2(-100f, 24f), new Vector2(120f, 40f), new Vector2(1f, 0f));
        var response = ControlFactory.CreateText(root, "ResponseText", NoAnswerText, 20, alignment: TextAnchor.MiddleLeft, size: new Vector2(300f, 40f));
        response.FontStyle = FontStyle.Bold;
        response.InterpretsTags = false;
        ControlFactory.Place(response.LayoutRect, new Vector2(0.5f, 0f), new Vector2(-88f, 24f), new Vector2(300f, 40f), new Vector2(0f, 0f));
        tester.responseText = response;
    }

    private static Button Button(LayoutRect parent, string name, string label, int row)
    {
        var button = ControlFactory.CreateButton(parent, name, label, ButtonSize);
        ControlFactory.Place(button.LayoutRect, new Vector2(0.5f, 1f), new Vector2(0f, -72f - row * (ButtonSize.Y + 16f)), ButtonSize,
            new Vector2(0.5f, 1f));
        return button;
    }
}
