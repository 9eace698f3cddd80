using System.Reactive.Linq;
using System.Reactive.Subjects;
using Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

namespace Vantor.Base.Framework.NativePopups.Domain.Actions;

/// <summary>Shows a native yes/no popup; the stream yields the answer once, then completes.</summary>
public sealed class ShowNativeDialog
{
    public IObservable<DialogResponse> Execute(string title, string message, string yesText, string noText)
    {
        var answer = new Subject<DialogResponse>();
        AndroidDialog.Create(title, message, yesText, noText, response =>
        {
            answer.OnNext(response);
            answer.OnCompleted();
        });
        return answer.AsObservable();
    }
}
