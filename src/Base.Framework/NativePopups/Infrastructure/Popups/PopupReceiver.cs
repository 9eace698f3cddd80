using Engine.Core;

namespace Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

/// <summary>
/// The scene object a popup's report is sent to. It takes the first report only and goes away with
/// it, even when the answer's handler throws, so a late or repeated report finds nobody to call.
/// </summary>
public abstract class PopupReceiver : ScriptComponent
{
    private bool answered;

    protected void AnswerOnce(Action answer)
    {
        if (answered) return;
        answered = true;
        try
        {
            answer();
        }
        finally
        {
            Destroy(SceneObject);
        }
    }
}
