using Engine.Core;

namespace Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

/// <summary>
/// Receives the plug-in's report for a one-button popup on the scene object "AndroidMessagePopup";
/// the object lives from the popup's showing until the report.
/// </summary>
public sealed class AndroidMessage : PopupReceiver
{
    public const string ObjectName = "AndroidMessagePopup";

    private string title = "";
    private string message = "";
    private string ok = "";
    private Action onMessagePopupComplete = () => { };

    public static AndroidMessage Create(string title, string message, string ok, Action onOk)
    {
        var receiver = new SceneObject(ObjectName).AddComponent<AndroidMessage>();
        receiver.title = title;
        receiver.message = message;
        receiver.ok = ok;
        receiver.onMessagePopupComplete = onOk ?? throw new ArgumentNullException(nameof(onOk));
        receiver.Init();
        return receiver;
    }

    private void Init() => AndroidNativePopups.ShowMessage(title, message, ok);

    /// <summary>The plug-in reports a press; which button does not matter for a message.</summary>
    public void OnMessagePopUpCallBack(string buttonIndex) => AnswerOnce(onMessagePopupComplete);
}
