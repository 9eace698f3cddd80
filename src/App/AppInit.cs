using Engine.Core;

namespace Vantor.App;

/// <summary>Sets the frame rate and keeps the screen on while the simulations run.</summary>
public sealed class AppInit : ScriptComponent
{
    public override void OnCreated()
    {
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = ScreenSleep.NeverSleep;
    }
}
