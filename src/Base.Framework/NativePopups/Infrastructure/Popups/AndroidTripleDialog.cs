/*
 * Create puts a receiver on a new scene object, fills it and asks AndroidNativePopups for the
 * popup; the answer comes back later through OnTripleDialogCallBack. PopupReceiver's AnswerOnce
 * guards that way back, and Answer turns the button index into the response given to the caller's
 * handler.
 */
using Engine.Core;
using Vantor.Base.Framework.NativePopups.Domain;

namespace Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

/// <summary>
/// Receives the plug-in's report for a three-button popup on the scene object "AndroidTripleDialog";
/// the object lives from the popup's showing until the report, also one that names no button.
/// </summary>
public sealed class AndroidTripleDialog : PopupReceiver
{
    public const string ObjectName = "AndroidTripleDialog";

    private string title = "";
    private string message = "";
    private string rateText = "";
    private string remindText = "";
    private string declineText = "";
    private Action<TripleDialogResponse> onTripleDialogComplete = _ => { };

    public static AndroidTripleDialog Create(string title, string message, string rateText, string remindText,
        string declineText, Action<TripleDialogResponse> onResponse)
    {
        var receiver = new SceneObject(ObjectName).AddComponent<AndroidTripleDialog>();
        receiver.title = title;
        receiver.message = message;
        receiver.rateText = rateText;
        receiver.remindText = remindText;
        receiver.declineText = declineText;
        // The handler must be in place before Init, since a report may follow once the popup has
        // been requested.
        receiver.onTripleDialogComplete = onResponse ?? throw new ArgumentNullException(nameof(onResponse));
        receiver.Init();
        return receiver;
    }

    private void Init() => AndroidNativePopups.ShowTripleDialog(title, message, rateText, remindText, declineText);

    public void OnTripleDialogCallBack(string buttonIndex) => AnswerOnce(() => Answer(buttonIndex));

    private void Answer(string buttonIndex)
    {
        // "1" gives Neutral. "7" parses but matches no case, and "abc" parses to null; either way
        // the handler is not called, yet AnswerOnce still destroys the scene object.
        switch (ButtonIndex.Parse(buttonIndex, nameof(AndroidTripleDialog)))
        {
            case 0:
                onTripleDialogComplete(TripleDialogResponse.Positive);
                break;
            case 1:
                onTripleDialogComplete(TripleDialogResponse.Neutral);
                break;
            case 2:
                onTripleDialogComplete(TripleDialogResponse.Negative);
                break;
        }
    }
}
