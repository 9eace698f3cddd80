using Engine.Core;
using Engine.UI;
using Sdks.Cloud;

namespace Vantor.Example.Shared.EngineDelivery;

/// <summary>
/// Throws an exception when the button on its object is pressed, to try the crash reporting: nothing
/// catches it, so it reaches the engine's handler of uncaught exceptions, which logs it and goes on.
/// </summary>
public sealed class CrashButton : ScriptComponent
{
    public const string Message = "test exception";

    public override void OnFirstFrame()
    {
        var button = SceneObject.GetComponent<Button>()
                     ?? throw new InvalidOperationException($"{nameof(CrashButton)} on '{Name}' needs a Button on the same object.");
        button.OnClick.AddHandler(Crash);
        CloudApp.LogLevel = CloudLogLevel.Debug;
    }

    public void Crash() => throw new Exception(Message);
}
