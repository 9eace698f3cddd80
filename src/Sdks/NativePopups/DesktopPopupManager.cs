using System.Globalization;
using System.Numerics;
using Engine.Android;
using Engine.Core;
using Engine.Input;
using Engine.Reactive;
using Engine.Rendering;

namespace Sdks.NativePopups;

/// <summary>
/// Desktop stand-in for the maker's Android popup plug-in. Registered under the plug-in's Java class
/// name, it shows the message, two-button and three-button popups as modal boxes over the window,
/// reports the pressed button's index to the popup's receiver object through the engine's message
/// facility, and opens web and store links with the desktop's opener. One per runtime.
/// It lives on the main thread, as the plug-in lives on the UI thread.
/// </summary>
public sealed class DesktopPopupManager
{
    public const string ClassName = "com.vantor.nativepopups.PopupManager";

    private static readonly RuntimeLocal<DesktopPopupManager?> InstanceSlot = new(() => null);

    private readonly Runtime runtime;
    private readonly object gate = new();
    private readonly List<NativePopup> showing = new();
    private readonly List<string> openedLinks = new();
    private NativePopup? pressedPopup;
    private int pressedButton = -1;

    private DesktopPopupManager(Runtime runtime, ILinkOpener opener)
    {
        this.runtime = runtime;
        LinkOpener = opener;
        Overlay = new PopupOverlayPass(this);
    }

    /// <summary>
    /// Makes the plug-in reachable through the engine's Android bridge in the current runtime and adds
    /// its overlay to the window. Calling it again keeps the one plug-in and, when given, swaps its opener.
    /// </summary>
    public static DesktopPopupManager Register(ILinkOpener? opener = null)
    {
        var runtime = Runtime.Current;
        var existing = InstanceSlot.Value;
        if (existing is not null)
        {
            if (opener is not null) existing.LinkOpener = opener;
            return existing;
        }
        var manager = new DesktopPopupManager(runtime, opener ?? new DesktopLinkOpener());
        InstanceSlot.Value = manager;
        AndroidBridge.RegisterClass(ClassName, args => new PopupManagerClass(manager, args));
        runtime.Render.AddPass(manager.Overlay);
        runtime.AddInputHandler(manager.OnInputPhase, 2000);
        return manager;
    }

    /// <summary>The plug-in of the current runtime, if one was registered.</summary>
    public static DesktopPopupManager? Current => InstanceSlot.Value;

    public ILinkOpener LinkOpener { get; set; }

    public PopupOverlayPass Overlay { get; }

    /// <summary>The popups on screen, the oldest first; the last one is on top and takes the input.</summary>
    public IReadOnlyList<NativePopup> Showing
    {
        get { lock (gate) return showing.ToArray(); }
    }

    public NativePopup? Top
    {
        get { lock (gate) return showing.Count == 0 ? null : showing[^1]; }
    }

    /// <summary>The links handed to the opener, in order; refused links are not among them.</summary>
    public IReadOnlyList<string> OpenedLinks
    {
        get { lock (gate) return openedLinks.ToArray(); }
    }

    public void ShowMessage(string title, string message, string ok) =>
        Show(new NativePopup(PopupKind.Message, title, message, new[] { ok }));

    public void ShowDialog(string title, string message, string yes, string no) =>
        Show(new NativePopup(PopupKind.Dialog, title, message, new[] { yes, no }));

    public void ShowTripleDialog(string title, string message, string rate, string remind, string declined) =>
        Show(new NativePopup(PopupKind.TripleDialog, title, message, new[] { rate, remind, declined }));

    public void OpenWebPage(string? url) => OpenLink(url, "web page");

    public void OpenAppRatingPage(string? appLink) => OpenLink(appLink, "store page");

    /// <summary>
    /// The user presses a button of the top popup: it closes, and its receiver is told the button's
    /// index in the next reactive step. False when no popup shows or it has no such button.
    /// </summary>
    public bool Press(int buttonIndex)
    {
        NativePopup popup;
        lock (gate)
        {
            if (showing.Count == 0) return false;
            popup = showing[^1];
            if (buttonIndex < 0 || buttonIndex >= popup.Buttons.Count) return false;
            showing.RemoveAt(showing.Count - 1);
        }
        runtime.CallOnObject(popup.ReceiverObject, popup.ReceiverMethod,
            buttonIndex.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Presses the top popup's first button with this label; false when there is none.</summary>
    public bool PressButton(string label)
    {
        var top = Top;
        if (top is null) return false;
        var index = top.Buttons.ToList().IndexOf(label);
        return index >= 0 && Press(index);
    }

    /// <summary>The centre of a button of the top popup as a pointer position (origin bottom left).</summary>
    public Vector2 ButtonPointerPosition(int buttonIndex)
    {
        var top = Top ?? throw new InvalidOperationException("No popup is showing.");
        var rect = PopupLayout.Button(runtime.ScreenWidth, runtime.ScreenHeight, top.Buttons.Count, buttonIndex);
        return PopupLayout.ToPointer(rect.Center, runtime.ScreenHeight);
    }

    private void Show(NativePopup popup)
    {
        lock (gate) showing.Add(popup);
    }

    private void OpenLink(string? link, string what)
    {
        if (!LinkPolicy.IsAllowed(link, out var reason))
        {
            runtime.Log.Warning($"NativePopups: the {what} was not opened: {reason}.");
            return;
        }
        lock (gate) openedLinks.Add(link!);
        try
        {
            LinkOpener.Open(link!);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            runtime.Log.Warning($"NativePopups: the {what} could not be opened: {e.Message}");
        }
    }

    // A button fires when the pointer is pressed and released over it, as a native button does.
    private void OnInputPhase()
    {
        var input = runtime.Input;
        if (!input.PointerDown && !input.PointerUp) return;
        var top = Top;
        var pressed = input.PointerDown;
        var released = input.PointerUp;
        // A popup is modal: while one shows, nothing below it gets the pointer.
        if (top is not null || pressedPopup is not null) input.ClaimPointer();
        var buttonCount = top?.Buttons.Count ?? 0;
        var point = PopupLayout.FromPointer(input.PointerPosition, runtime.ScreenHeight);
        var under = top is null ? -1 : PopupLayout.ButtonAt(runtime.ScreenWidth, runtime.ScreenHeight, buttonCount, point);
        if (pressed)
        {
            pressedPopup = top;
            pressedButton = under;
        }
        if (released)
        {
            var fire = top is not null && ReferenceEquals(top, pressedPopup) && under >= 0 && under == pressedButton;
            pressedPopup = null;
            pressedButton = -1;
            if (fire) Press(under);
        }
    }
}
