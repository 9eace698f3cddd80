/*
 * Execute itself requests the popup, once per call, whether or not anyone subscribes to the
 * result.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

namespace Vantor.Base.Framework.NativePopups.Domain.Actions;

/// <summary>Shows a native three-button popup; the stream yields the answer once, then completes.</summary>
public sealed class ShowNativeTripleDialog
{
    public IObservable<TripleDialogResponse> Execute(string title, string message, string positiveText,
        string neutralText, string negativeText)
    {
        // A Subject does not replay: whoever subscribes after the answer gets only the completion,
        // so subscribe as soon as Execute returns.
        var answer = new Subject<TripleDialogResponse>();
        AndroidTripleDialog.Create(title, message, positiveText, neutralText, negativeText, response =>
        {
            answer.OnNext(response);
            answer.OnCompleted();
        });
        return answer.AsObservable();
    }
}
