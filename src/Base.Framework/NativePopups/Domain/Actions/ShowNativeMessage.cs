using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

namespace Vantor.Base.Framework.NativePopups.Domain.Actions;

/// <summary>Shows a native popup with one button; the stream yields once when it is pressed, then completes.</summary>
public sealed class ShowNativeMessage
{
    public IObservable<Unit> Execute(string title, string message, string okText)
    {
        var answer = new Subject<Unit>();
        AndroidMessage.Create(title, message, okText, () =>
        {
            answer.OnNext(Unit.Default);
            answer.OnCompleted();
        });
        return answer.AsObservable();
    }
}
