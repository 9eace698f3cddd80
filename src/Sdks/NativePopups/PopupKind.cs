namespace Sdks.NativePopups;

/// <summary>The three popups the plug-in shows, each answered to its own scene object and entry point.</summary>
public enum PopupKind
{
    Message,
    Dialog,
    TripleDialog,
}
