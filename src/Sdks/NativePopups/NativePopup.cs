namespace Sdks.NativePopups;

/// <summary>
/// One popup on screen: its texts, its button labels in the order of the call, and where the pressed
/// button's index is reported (the scene object's name and the method on it).
/// </summary>
public sealed record NativePopup(PopupKind Kind, string Title, string Message, IReadOnlyList<string> Buttons)
{
    public string ReceiverObject => Kind switch
    {
        PopupKind.Message => "AndroidMessagePopup",
        PopupKind.Dialog => "AndroidDialogPopup",
        _ => "AndroidTripleDialog",
    };

    public string ReceiverMethod => Kind switch
    {
        PopupKind.Message => "OnMessagePopUpCallBack",
        PopupKind.Dialog => "OnDialogPopUpCallBack",
        _ => "OnTripleDialogCallBack",
    };
}
