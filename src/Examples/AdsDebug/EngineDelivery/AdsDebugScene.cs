using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.Example.Shared.EngineDelivery;

namespace Vantor.Example.AdsDebug.EngineDelivery;

/// <summary>
/// The ads debug scene: the debug panel with its menu of ad buttons, a test-suite button and a crash
/// button in its top bar, the status text beside the menu, and the start-up object that wires the panel
/// to the boot's services. It must be loaded by the boot scene, beside it.
/// </summary>
public static class AdsDebugScene
{
    public const string Name = "AdsDebug";

    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>Room kept free at the bottom for the banner the ads policy shows.</summary>
    public const float BannerSpace = 100f;

    private const float Margin = 16f;
    private const float BarHeight = 48f;
    private const float MenuWidth = 260f;
    private const float ButtonHeight = 40f;
    private const float ButtonGap = 8f;

    private static readonly Color StatusBackground = new(0.06f, 0.07f, 0.09f, 1f);

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var canvas = ControlFactory.CreateCanvas("AdsDebugCanvas", ReferenceResolution);
        var panel = ControlFactory.CreatePanel(canvas.Transform, "AdsDebugPanel");
        panel.LayoutRect.Stretch(Margin, Margin, Margin, BannerSpace);
        var root = panel.LayoutRect;

        var view = panel.SceneObject.AddComponent<EngineAdsDebugView>();
        view.menuToggle = TopButton(root, "MenuToggle", "Menu", left: 8f, width: 120f);
        var title = ControlFactory.CreateText(root, "Title", "Ads debug", 22, alignment: TextAnchor.MiddleLeft, size: new Vector2(300f, BarHeight));
        title.FontStyle = FontStyle.Bold;
        ControlFactory.Place(title.LayoutRect, new Vector2(0f, 1f), new Vector2(144f, 0f), new Vector2(300f, BarHeight), new Vector2(0f, 1f));
        view.testSuiteButton = TopButton(root, "TestSuiteButton", "Test suite", left: -8f - 150f, width: 150f, fromRight: true);
        var crash = TopButton(root, "CrashButton", "Crash", left: -8f - 150f - 8f - 120f, width: 120f, fromRight: true,
            color: new Color(0.62f, 0.2f, 0.2f, 1f));
        crash.SceneObject.AddComponent<CrashButton>();

        var menu = ControlFactory.CreateRect(root, "MenuContainer");
        menu.LowerLeftAnchor = new Vector2(0f, 0f);
        menu.UpperRightAnchor = new Vector2(0f, 1f);
        menu.Pivot = new Vector2(0f, 1f);
        menu.SizeBeyondAnchors = new Vector2(MenuWidth, -BarHeight - 8f);
        menu.AnchoredPosition = new Vector2(8f, -BarHeight - 8f);
        view.menuContainer = menu.SceneObject;
        var labels = new (string Name, string Label)[]
        {
            ("ButtonBannerCreate", "Create banner"),
            ("ButtonBannerShow", "Show banner"),
            ("ButtonBannerHide", "Hide banner"),
            ("ButtonInterstitialRequest", "Request interstitial"),
            ("ButtonInterstitialShow", "Show interstitial"),
            ("ButtonRewardedRequest", "Request rewarded"),
            ("ButtonRewardedShow", "Show rewarded"),
        };
        var buttons = new Button[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var button = ControlFactory.CreateButton(menu, labels[i].Name, labels[i].Label, new Vector2(MenuWidth - 16f, ButtonHeight));
            ControlFactory.Place(button.LayoutRect, new Vector2(0f, 1f), new Vector2(0f, -i * (ButtonHeight + ButtonGap)),
                new Vector2(MenuWidth - 16f, ButtonHeight), new Vector2(0f, 1f));
            buttons[i] = button;
        }
        view.buttonBannerCreate = buttons[0];
        view.buttonBannerShow = buttons[1];
        view.buttonBannerHide = buttons[2];
        view.buttonInterstitialRequest = buttons[3];
        view.buttonInterstitialShow = buttons[4];
        view.buttonRewardedRequest = buttons[5];
        view.buttonRewardedShow = buttons[6];

        var statusArea = ControlFactory.CreatePanel(root, "StatusArea", StatusBackground);
        statusArea.LayoutRect.Stretch(8f + MenuWidth + 8f, 8f, BarHeight + 8f, 8f);
        var status = ControlFactory.CreateText(statusArea.LayoutRect, "StatusText", "", 16, alignment: TextAnchor.UpperLeft);
        status.LayoutRect.Stretch(10f, 10f, 8f, 8f);
        // Long lines wrap inside the area and lines below it are left out, so the newest stay readable;
        // the lines are the SDK's own words, shown as they are, markup characters included.
        status.HorizontalOverflow = HorizontalOverflowMode.Wrap;
        status.VerticalOverflow = VerticalOverflowMode.Truncate;
        status.InterpretsTags = false;
        view.statusText = status;

        var init = new SceneObject("ExampleInit").AddComponent<ExampleInit>();
        init.adsDebugView = view;
    }

    private static Button TopButton(LayoutRect parent, string name, string label, float left, float width, bool fromRight = false, Color? color = null)
    {
        var size = new Vector2(width, ButtonHeight);
        var button = ControlFactory.CreateButton(parent, name, label, size, color: color);
        var anchor = new Vector2(fromRight ? 1f : 0f, 1f);
        ControlFactory.Place(button.LayoutRect, anchor, new Vector2(left, -(BarHeight - ButtonHeight) / 2f), size, new Vector2(0f, 1f));
        return button;
    }
}
