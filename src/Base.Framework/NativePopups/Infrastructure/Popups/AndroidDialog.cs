using Engine.Core;
using Vantor.Base.Framework.NativePopups.Domain;

namespace Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

/// <summary>
/// Receives the plug-in's report for a yes/no popup on the scene object "AndroidDialogPopup"; the
/// object lives from the popup's showing until the report, also one that names no button.
/// </summary>
public sealed class AndroidDialog : PopupReceiver
{
    public const string ObjectName = "AndroidDialogPopup";

    private string title = "";
    private string message = "";
    private string yes = "";
    private string no = "";
    private Action<DialogResponse> onDialogPopupComplete = _ => { };

    public static AndroidDialog Create(string title, string message, string yes, string no, Action<DialogResponse> onResponse)
    {
        var receiver = new SceneObject(ObjectName).AddComponent<AndroidDialog>();
        receiver.title = title;
        receiver.message = message;
        receiver.yes = yes;
        receiver.no = no;
        receiver.onDialogPopupComplete = onResponse ?? throw new ArgumentNullException(nameof(onResponse));
        receiver.Init();
        return receiver;
    }

    private void Init() => AndroidNativePopups.ShowDialog(title, message, yes, no);

    public void OnDialogPopUpCallBack(string buttonIndex) => AnswerOnce(() => Answer(buttonIndex));

    private void Answer(string buttonIndex)
    {
        switch (ButtonIndex.Parse(buttonIndex, nameof(AndroidDialog)))
        {
            case 0:
                onDialogPopupComplete(DialogResponse.Yes);
                break;
            case 1:
                onDialogPopupComplete(DialogResponse.No);
                break;
        }
    }
}
