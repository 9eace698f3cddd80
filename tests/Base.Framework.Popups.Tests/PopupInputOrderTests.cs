/*
 * Checks that an open popup keeps pointer input from the interface underneath. A button stretched
 * over the canvas counts its clicks: it must react before the dialog opens, and not when the
 * dialog's backdrop or button is clicked.
 */
using System.Numerics;
using Engine.UI;
using Sdks.NativePopups;

namespace Vantor.Base.Framework.Popups.Tests;

public class PopupInputOrderTests
{
    [Fact]
    public void A_click_on_a_popup_never_reaches_the_ui_below_it()
    {
        using var host = Hosts.New();
        var canvas = ControlFactory.CreateCanvas("Canvas");
        var button = ControlFactory.CreateButton(canvas.Transform, "Behind", "Behind");
        var rect = (LayoutRect)button.Transform;
        // Anchors in opposite corners with no extra size stretch the button over the canvas, so it
        // lies under the click positions used below.
        rect.LowerLeftAnchor = Vector2.Zero;
        rect.UpperRightAnchor = Vector2.One;
        rect.SizeBeyondAnchors = Vector2.Zero;
        var clicks = 0;
        button.OnClick.AddHandler(() => clicks++);
        host.Step();

        host.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks); // the full-screen button takes clicks while no popup shows

        var popups = DesktopPopupManager.Register(new RecordingLinkOpener());
        popups.ShowDialog("Title", "Message", "Yes", "No");
        host.Step();
        host.Click(new Vector2(5, 5)); // the popup's backdrop
        host.Click(popups.ButtonPointerPosition(1)); // the popup's own button
        Assert.Equal(1, clicks);
        // The dialog has closed, so the last click did reach it rather than getting lost.
        Assert.Null(popups.Top);
    }
}
