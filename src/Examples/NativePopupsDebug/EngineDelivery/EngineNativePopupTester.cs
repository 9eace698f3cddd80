/*
 * Four actions are built once at creation, and each button's click handler runs one of them. The
 * message and dialog handlers subscribe to the result and pass its text to Show, which overwrites
 * the label, so only the latest answer stays visible. The scene references must be set before
 * OnCreated runs, because Required throws on the first one that is null.
 */
using Engine.Core;
using Engine.UI;
using Vantor.Base.Framework.NativePopups;
using Vantor.Base.Framework.NativePopups.Domain.Actions;

namespace Vantor.Example.NativePopupsDebug.EngineDelivery;

/// <summary>
/// Tries each native popup and the rate-us prompt from four buttons and shows the answer in a label.
/// Building the rate-us action counts a session and reads the boot's configuration and metrics, so the
/// scene has to start after the boot.
/// </summary>
public sealed class EngineNativePopupTester : ScriptComponent
{
    public Text? responseText;
    public Button? messageButton;
    public Button? dialogButton;
    public Button? tripleDialogButton;
    public Button? rateUsButton;

    private ShowNativeMessage? showNativeMessage;
    private ShowNativeDialog? showNativeDialog;
    private ShowNativeTripleDialog? showNativeTripleDialog;
    private TryToShowNativeRateUsPopup? tryToShowNativeRateUsPopup;

    public override void OnCreated()
    {
        // The actions come before the click handlers, so no handler can run while its action field
        // is still null; the null-forgiving operators below rely on this.
        showNativeMessage = NativePopupsActionFactory.ShowNativeMessage();
        showNativeDialog = NativePopupsActionFactory.ShowNativeDialog();
        showNativeTripleDialog = NativePopupsActionFactory.ShowNativeTripleDialog();
        tryToShowNativeRateUsPopup = NativePopupsActionFactory.TryToShowNativeRateUsPopup();

        Required(messageButton, nameof(messageButton)).OnClick.AddHandler(ShowMessage);
        Required(dialogButton, nameof(dialogButton)).OnClick.AddHandler(ShowDialog);
        Required(tripleDialogButton, nameof(tripleDialogButton)).OnClick.AddHandler(ShowTripleDialog);
        Required(rateUsButton, nameof(rateUsButton)).OnClick.AddHandler(ShowRateUsPopup);
        // The result is dropped because this only checks: a missing label fails here, not later
        // when the first answer arrives.
        Required(responseText, nameof(responseText));
    }

    private void ShowMessage() =>
        showNativeMessage!.Execute("title", "the message", "ok").Subscribe(_ => Show("ok"));

    private void ShowDialog() =>
        showNativeDialog!.Execute("title", "the message", "yes", "no").Subscribe(response => Show(response.ToString()));

    private void ShowTripleDialog() =>
        showNativeTripleDialog!.Execute("title", "the message", "rate", "remind", "decline").Subscribe(response => Show(response.ToString()));

    /// <summary>
    /// Nothing is passed to Show here, so the label keeps its previous text after this button.
    /// </summary>
    private void ShowRateUsPopup() => tryToShowNativeRateUsPopup!.Execute();

    private void Show(string text) => responseText!.Content = text;

    private T Required<T>(T? reference, string field) where T : class =>
        reference ?? throw new InvalidOperationException($"{nameof(EngineNativePopupTester)} on '{Name}' has no {field} set in its scene.");
}
